using System.Numerics;
using Assets.Scripts.Components;
using BenchmarkDotNet.Attributes;
using Components;
using Components.Driver;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Tilehall.Bench;

/// <summary>
/// A vertical scroll list of 6 views (40-unit rows, 5 in view) on a headless canvas, over 1,000 or 100,000 items.
/// <see cref="ScrollFrame"/>: one whole frame (UI pass included) with the content moved 7.3 units, back and forth
/// through the whole list; a row moves every sixth frame. <see cref="BuildOverData"/>: a list made over the existing
/// data, initialised (three frames) and destroyed again, to show what the list itself allocates.
/// </summary>
[MemoryDiagnoser]
public class ScrollListBench
{
    private const float Step = 44, ViewHeight = 5 * Step - 4;

    private EngineLoop _loop = null!;
    private SceneObject _canvas = null!;
    private SceneObject _template = null!;
    private List<object?> _data = null!;
    private LayoutRect _content = null!;
    private float _offset, _direction = 1, _end;

    [Params(1_000, 100_000)]
    public int Items;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Console = null;
        _loop = new EngineLoop();
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _template = new SceneObject("Cell");
        var cell = _template.AddComponent<LayoutRect>();
        cell.SizeDelta = new Vector2(200, 40);
        cell.Pivot = new Vector2(0, 1);
        _template.AddComponent<Image>();
        _template.AddComponent<ScrollListItem>();
        _data = Enumerable.Range(0, Items).Select(i => (object?)i).ToList();
        (_content, _) = BuildList("Main");
        _end = Items * Step - 4 - ViewHeight;
        _loop.RunFixed(30);
    }

    [Benchmark]
    public void ScrollFrame()
    {
        _offset += _direction * 7.3f;
        if (_offset >= _end) _direction = -1;
        else if (_offset <= 0) _direction = 1;
        _content.AnchoredPosition = new Vector2(0, _offset);
        _loop.Tick(1f / 60);
    }

    [Benchmark]
    public void BuildOverData()
    {
        var (_, view) = BuildList("Extra");
        _loop.RunFixed(3);
        EngineObject.DestroyImmediate(view);
    }

    private (LayoutRect Content, SceneObject View) BuildList(string name)
    {
        var view = new SceneObject(name);
        view.SetParent(_canvas);
        var viewRect = view.AddComponent<LayoutRect>();
        viewRect.AnchorMin = viewRect.AnchorMax = viewRect.Pivot = new Vector2(0, 1);
        viewRect.AnchoredPosition = new Vector2(100, -100);
        viewRect.SizeDelta = new Vector2(200, ViewHeight);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Unrestricted;
        scroll.Inertia = false;

        var list = new SceneObject("List");
        list.SetParent(view);
        var content = list.AddComponent<LayoutRect>();
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        grid.Spacing = new Vector2(4, 4);
        list.AddComponent<ToggleGroup>();
        list.AddComponent<ScrollListDriver>();
        var scrollList = list.AddComponent<ScrollList>();
        scrollList.ViewRowOrCol = 5;
        scrollList.ItemRender = _template;
        scrollList.DataProvider = _data;
        return (content, view);
    }
}
