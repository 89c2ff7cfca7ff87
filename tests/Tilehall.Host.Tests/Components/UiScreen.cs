using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Input;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Components;

/// <summary>
/// A script game on a 1280×720 headless screen with an event system, a canvas at scale 1 (canvas units are screen
/// pixels, y up from the bottom-left) and scripted input; helpers build rectangles and tap at screen points.
/// </summary>
internal sealed class UiScreen : IDisposable
{
    public const int Width = 1280, Height = 720;

    public UiScreen()
    {
        Game.Loop.InputSource = Input;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public ScriptGame Game { get; } = new();

    public ScriptedInputSource Input { get; } = new();

    public SceneObject Canvas { get; }

    public HeadlessRenderer Renderer => (HeadlessRenderer)Game.Loop.Renderer;

    /// <summary>A child with a layout rectangle; anchors and pivot default to the parent's centre and its own centre.</summary>
    public static LayoutRect Rect(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        var r = o.AddComponent<LayoutRect>();
        r.AnchorMin = r.AnchorMax = anchor ?? new Vector2(0.5f);
        r.Pivot = pivot ?? new Vector2(0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>A plain image centred at screen point <paramref name="centre"/>.</summary>
    public Image Box(string name, Vector2 centre, Vector2 size, SceneObject? parent = null, Color32? color = null)
    {
        var image = Rect(parent ?? Canvas, name, centre - new Vector2(Width, Height) / 2, size).SceneObject.AddComponent<Image>();
        image.Color = color ?? Color32.White;
        return image;
    }

    public void Tick(int frames = 1) => Game.Tick(frames);

    /// <summary>Moves the pointer to a screen point, presses and releases it, a frame each.</summary>
    public void Tap(Vector2 screen)
    {
        Input.MovePointer(ToWindow(screen)).NextFrame().PressPointer().NextFrame().ReleasePointer().NextFrame();
        Tick(3);
    }

    /// <summary>Window pixels (y down) of a screen point (y up).</summary>
    public static Vector2 ToWindow(Vector2 screen) => new(screen.X, Height - screen.Y);

    public void Dispose() => Game.Dispose();
}
