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
/// played by 200 tweens, against the floor of one behaviour writing the same eased values itself in its update.
/// The goal is at most 0.5 ms a frame for the tweens, and no allocation.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Pairs = 100;

    private EngineLoop _loop = null!;

    [Params(false, true)]
    public bool ByTweens;

    [GlobalSetup]
    public void Setup()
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
        if (ByTweens)
        {
            // Long enough never to end during the run.
            for (int i = 0; i < Pairs; i++)
            {
                Tween.Move(rects[i], new Vector2(1000, 1000), 1e7f).SetEase(Ease.OutCubic);
                Tween.Color(images[i], new Color32(255, 0, 0, 0), 1e7f).SetEase(Ease.OutQuad);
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

    [Benchmark]
    public void Frame() => _loop.Tick(1f / 60);

    /// <summary>The floor: the same eased writes, made by hand.</summary>
    public sealed class DirectWriter : Behaviour
    {
        public LayoutRect[] Rects = [];
        public Image[] Images = [];

        protected override void Update()
        {
            float t = Time.time / 1e7f;
            float move = EaseCurves.Evaluate(Ease.OutCubic, t), fade = EaseCurves.Evaluate(Ease.OutQuad, t);
            for (int i = 0; i < Rects.Length; i++)
            {
                Rects[i].AnchoredPosition = new Vector2(1000 * move, 1000 * move);
                var c = Images[i].Color;
                Images[i].Color = new Color32((byte)(255 * fade), (byte)(c.G * (1 - fade)), (byte)(c.B * (1 - fade)), (byte)(255 * (1 - fade)));
            }
        }
    }
}
