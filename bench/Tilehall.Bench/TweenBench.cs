using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tweens;
using Tilehall.Engine.UI;

namespace Tilehall.Bench;

/// <summary>
/// One headless frame with 200 values in motion (100 layout rectangles moving, 100 graphics changing colour), eased:
/// played by 200 tweens, against the floor of the same frame where one behaviour writes the same eased values itself
/// (the plain interpolation from the same start to the same end). The goal is at most 0.5 ms a frame for the tweens,
/// and no allocation.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*TweenBench*'
/// </summary>
[MemoryDiagnoser, StableJob]
public class TweenBench
{
    private const int Pairs = 100;
    // Long enough never to end during the run.
    private const float Seconds = 1e7f;
    private static readonly Vector2 s_moveTo = new(1000, 1000);
    private static readonly Color32 s_colorTo = new(255, 0, 0, 0);

    private EngineLoop _loop = null!;

    // Each case runs in a process of its own, with only its own writers in the world.
    [GlobalSetup(Target = nameof(FrameWritingByHand))]
    public void SetupByHand() => Setup(byTweens: false);

    [GlobalSetup(Target = nameof(FrameOfTweens))]
    public void SetupTweens() => Setup(byTweens: true);

    private void Setup(bool byTweens)
    {
        EngineLog.Console = null;
        _loop = new EngineLoop();
        var rects = new LayoutRect[Pairs];
        var images = new Image[Pairs];
        for (int i = 0; i < Pairs; i++)
        {
            rects[i] = new SceneObject("r" + i).AddComponent<LayoutRect>();
            images[i] = new SceneObject("g" + i).AddComponent<Image>();
        }
        if (byTweens)
        {
            for (int i = 0; i < Pairs; i++)
            {
                Tween.Move(rects[i], s_moveTo, Seconds).SetEase(Ease.OutCubic);
                Tween.Color(images[i], s_colorTo, Seconds).SetEase(Ease.OutQuad);
            }
        }
        else
        {
            var writer = new SceneObject("writer").AddComponent<DirectWriter>();
            writer.Rects = rects;
            writer.Images = images;
        }
        _loop.RunFixed(3);
    }

    [Benchmark(Baseline = true)]
    public void FrameWritingByHand() => _loop.Tick(1f / 60);

    [Benchmark]
    public void FrameOfTweens() => _loop.Tick(1f / 60);

    /// <summary>The floor: what a tween must do, written by hand — ease the progress, interpolate from the value at the start, write it.</summary>
    public sealed class DirectWriter : Behaviour
    {
        public LayoutRect[] Rects = [];
        public Image[] Images = [];
        private Vector2[] _fromPosition = [];
        private Vector4[] _fromColor = [];

        protected override void Start()
        {
            _fromPosition = Array.ConvertAll(Rects, r => r.AnchoredPosition);
            _fromColor = Array.ConvertAll(Images, g => new Vector4(g.Color.R, g.Color.G, g.Color.B, g.Color.A));
        }

        protected override void Update()
        {
            float t = Time.time / Seconds;
            float move = EaseCurves.Evaluate(Ease.OutCubic, t), fade = EaseCurves.Evaluate(Ease.OutQuad, t);
            var colorTo = new Vector4(s_colorTo.R, s_colorTo.G, s_colorTo.B, s_colorTo.A);
            for (int i = 0; i < Rects.Length; i++)
            {
                Rects[i].AnchoredPosition = Vector2.Lerp(_fromPosition[i], s_moveTo, move);
                var c = Vector4.Lerp(_fromColor[i], colorTo, fade);
                Images[i].Color = new Color32((byte)MathF.Round(c.X), (byte)MathF.Round(c.Y), (byte)MathF.Round(c.Z), (byte)MathF.Round(c.W));
            }
        }
    }
}
