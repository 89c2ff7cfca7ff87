using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Input;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;
using Tilehall.Engine.UI;

namespace Tilehall.Engine.Tests.UI;

/// <summary>
/// A 1280×720 headless screen with an event system and a canvas at scale 1 (so canvas units are pixels, y up from the
/// bottom-left), scripted input, and helpers to build rectangles and to press at screen points.
/// </summary>
public abstract class UiFixture : EngineTest
{
    protected const int Width = 1280, Height = 720;

    protected readonly HeadlessRenderer Renderer;
    protected readonly ScriptedInputSource Input = new();
    protected readonly SceneObject CanvasObject;
    protected readonly Canvas Canvas;

    protected UiFixture()
    {
        Renderer = (HeadlessRenderer)Loop.Renderer;
        Loop.InputSource = Input;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    /// <summary>A child with a layout rectangle anchored at the parent's centre (or as given), pivot in the middle.</summary>
    protected static LayoutRect Rect(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2? anchorMin = null, Vector2? anchorMax = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        var r = o.AddComponent<LayoutRect>();
        r.AnchorMin = anchorMin ?? new Vector2(0.5f);
        r.AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>A plain-colour image at a position relative to the centre of the screen.</summary>
    protected Image Box(string name, float x, float y, float w, float h, SceneObject? parent = null, Color32? color = null)
    {
        var image = Rect(parent ?? CanvasObject, name, new Vector2(x, y), new Vector2(w, h)).SceneObject.AddComponent<Image>();
        image.Color = color ?? Color32.White;
        return image;
    }

    /// <summary>Window coordinates (y down) of a screen point (y up).</summary>
    protected static Vector2 Window(Vector2 screen) => new(screen.X, Height - screen.Y);

    /// <summary>Centre of the screen plus an offset, in screen coordinates.</summary>
    protected static Vector2 AtCentre(float dx, float dy) => new(Width / 2f + dx, Height / 2f + dy);

    protected void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Loop.Tick(1f / 60);
    }

    /// <summary>Pointer moved to, pressed at, and released at a screen point over three frames.</summary>
    protected void Click(Vector2 screen)
    {
        Input.MovePointer(Window(screen)).NextFrame().PressPointer().NextFrame().ReleasePointer().NextFrame();
        Frame(3);
    }

    protected List<RaycastResult> HitsAt(Vector2 screen)
    {
        var results = new List<RaycastResult>();
        var es = EventSystem.Current!;
        es.RaycastAll(new PointerEventData(es) { Position = screen }, results);
        return results;
    }
}
