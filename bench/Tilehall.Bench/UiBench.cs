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
/// The floor is what any renderer of that screen must do each frame: every graphic's cached mesh, through its world
/// matrix, written as the same vertices into one buffer by a plain loop (the setup checks they are the vertices the
/// frame submits), and that buffer copied once, as the headless renderer copies what it is given in place of an upload. Against it the ratio is the walk, culling and batching of the UI pass, and with every mesh rebuilt
/// the rebuilds too.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*UiBench*'
/// </summary>
[MemoryDiagnoser, StableJob]
public class UiBench
{
    private EngineLoop _loop = null!;
    private readonly List<Graphic> _graphics = new();
    private Matrix3x2[] _worlds = null!;
    private DrawVertex[] _vertices = null!, _uploaded = null!;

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

        _worlds = [.. _graphics.Select(g => g.Transform.WorldMatrix)];
        _vertices = new DrawVertex[_graphics.Sum(g => g.IndexCount)];
        _uploaded = new DrawVertex[_vertices.Length];
        var submitted = ((HeadlessRenderer)_loop.Renderer).LastVertices;
        if (DrawByHand() != submitted.Length || Sum(_vertices) != Sum(submitted))
            throw new InvalidOperationException("the floor does not write the vertices the frame submits");
    }

    [Benchmark(Baseline = true)]
    public int DrawByHand()
    {
        float h = _loop.Renderer.ScreenHeight;
        int n = 0;
        for (int k = 0; k < _graphics.Count; k++)
        {
            var g = _graphics[k];
            var tint = g.CurrentTint;
            bool tinted = tint != Color32.White;
            var verts = g.MeshVertices;
            var m = _worlds[k];
            foreach (int index in g.MeshIndices)
            {
                ref readonly var v = ref verts[index];
                float x = v.Position.X * m.M11 + v.Position.Y * m.M21 + m.M31;
                float y = v.Position.X * m.M12 + v.Position.Y * m.M22 + m.M32;
                _vertices[n++] = new DrawVertex(x, h - y, v.Uv0.X, v.Uv0.Y, tinted ? ColorMath.Multiply(v.Color, tint) : v.Color);
            }
        }
        _vertices.AsSpan(0, n).CopyTo(_uploaded);
        return n;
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

    // Order-free: batching draws the graphics in another order than the floor.
    private static (double, double) Sum(ReadOnlySpan<DrawVertex> vertices)
    {
        double x = 0, y = 0;
        foreach (var v in vertices) (x, y) = (x + v.X, y + v.Y);
        return (Math.Round(x, 1), Math.Round(y, 1));
    }
}
