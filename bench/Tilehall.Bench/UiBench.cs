/*
 * Builds a scene of sprite and label pairs once in Setup, then measures single loop ticks over it
 * in Frame. RebuildEveryMesh picks between a frame in which nothing changed and one in which each
 * graphic was marked dirty just before the tick. Setup must finish first, since Frame relies on
 * the loop and the list of graphics it fills.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Tilehall.Bench;

/// <summary>
/// One headless frame of a 1280×720 screen of 2,000 graphics (1,000 sprite images in a grid, each with a short label):
/// the UI pass and the draw submission to the headless renderer, with nothing to rebuild or with every mesh rebuilt.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private EngineLoop _loop = null!;
    private readonly List<Graphic> _graphics = new();

    [Params(false, true)]
    public bool RebuildEveryMesh;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Console = null;
        _loop = new EngineLoop();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var texture = new Texture2D(16, 16);
        for (int i = 0; i < 1000; i++)
        {
            var cell = new SceneObject("cell" + i);
            cell.SetParent(canvas);
            var r = cell.AddComponent<LayoutRect>();
            r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
            r.SizeDelta = new Vector2(30, 26);
            // Anchored top left, with y negative going down: 40 columns of 32 by 25 rows of 28 fit
            // the screen. Cell 41 is column 1, row 1, so it lands at (48, -42).
            r.AnchoredPosition = new Vector2(16 + (i % 40) * 32, -14 - (i / 40) * 28);
            var image = cell.AddComponent<Image>();
            image.Sprite = Sprite.Whole(texture);
            var label = new SceneObject("label");
            label.SetParent(cell);
            var lr = label.AddComponent<LayoutRect>();
            lr.AnchorMin = Vector2.Zero;
            lr.AnchorMax = Vector2.One;
            lr.SizeDelta = Vector2.Zero;
            var text = label.AddComponent<Text>();
            text.Value = (i % 100).ToString();
            text.FontSize = 12;
            text.Alignment = TextAnchor.MiddleCenter;
            _graphics.Add(image);
            _graphics.Add(text);
        }
        _loop.RunFixed(3);
    }

    [Benchmark]
    public int Frame()
    {
        // The marking is part of the measured time, along with the rebuild it causes.
        if (RebuildEveryMesh)
            foreach (var g in _graphics) g.SetVerticesDirty();
        _loop.Tick(1f / 60);
        // Returning a value read from the renderer gives the benchmark a result that depends on
        // the frame's work.
        return ((HeadlessRenderer)_loop.Renderer).LastVertices.Length;
    }
}
