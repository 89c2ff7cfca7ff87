using System.Numerics;
using Assets.Scripts.Components;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Components;
using Components.Driver;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Tilehall.Bench;

/// <summary>
/// A vertical scroll list of 6 views (40-unit rows, 5 in view) on a headless canvas, over 1,000 or 100,000 items.
/// <see cref="ScrollFrame"/>: one whole frame (UI pass included) with the content moved 7.3 units, back and forth
/// through the whole list; a row moves every sixth frame. <see cref="BuildOverData"/>: a list made over the existing
/// data, initialised (three frames) and destroyed again, to show what the list itself allocates. The floor of each is
/// the same canvas, mask and views with the list's work done by hand: a behaviour that places only the visible rows
/// with plain arithmetic and binds a view when its row changes.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*ScrollListBench*'
/// </summary>
[MemoryDiagnoser, StableJob, GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ScrollListBench
{
    private const int Views = 6;
    private const float Step = 44, ViewHeight = 5 * Step - 4;

    private EngineLoop _loop = null!;
    private SceneObject _canvas = null!;
    private SceneObject _template = null!;
    private List<object?> _data = null!;
    private LayoutRect _content = null!;
    private float _offset, _direction = 1, _end;
    private Func<string, (LayoutRect Content, SceneObject View)> _build = null!;

    [Params(1_000, 100_000)]
    public int Items;

    // Each kind runs in processes of its own, with only its own list in the world.
    [GlobalSetup(Targets = [nameof(ScrollFrame), nameof(BuildOverData)])]
    public void SetupList() => Setup(BuildList);

    [GlobalSetup(Targets = [nameof(ScrollFrameByHand), nameof(BuildByHand)])]
    public void SetupByHand() => Setup(BuildByHand);

    private void Setup(Func<string, (LayoutRect, SceneObject)> build)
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
        _build = build;
        (_content, _) = build("Main");
        _end = Items * Step - 4 - ViewHeight;
        _loop.RunFixed(30);
        // Both kinds draw the same: the five rows in view, a quad each.
        if (((HeadlessRenderer)_loop.Renderer).LastVertices.Length != 5 * 6) throw new InvalidOperationException("the list does not draw the five rows in view");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("scroll")]
    public void ScrollFrameByHand() => Scroll();

    [Benchmark, BenchmarkCategory("scroll")]
    public void ScrollFrame() => Scroll();

    [Benchmark(Baseline = true), BenchmarkCategory("build")]
    public void BuildByHand() => BuildAndDestroy();

    [Benchmark, BenchmarkCategory("build")]
    public void BuildOverData() => BuildAndDestroy();

    private void Scroll()
    {
        _offset += _direction * 7.3f;
        if (_offset >= _end) _direction = -1;
        else if (_offset <= 0) _direction = 1;
        _content.AnchoredPosition = new Vector2(0, _offset);
        _loop.Tick(1f / 60);
    }

    private void BuildAndDestroy()
    {
        var (_, view) = _build("Extra");
        _loop.RunFixed(3);
        EngineObject.DestroyImmediate(view);
    }

    private (LayoutRect Content, SceneObject View) BuildList(string name)
    {
        var (content, view) = ViewAndContent(name);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Unrestricted;
        scroll.Inertia = false;
        var list = content.SceneObject;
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

    private (LayoutRect Content, SceneObject View) BuildByHand(string name)
    {
        var (content, view) = ViewAndContent(name);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);   // at the view's top-left corner, as the list's driver puts it
        var rows = content.SceneObject.AddComponent<HandRows>();
        rows.Data = _data;
        rows.Views = new LayoutRect[Views];
        for (int i = 0; i < Views; i++)
        {
            var copy = EngineObject.Instantiate(_template);
            copy.SetParent(content.SceneObject);
            var rect = rows.Views[i] = (LayoutRect)copy.Transform;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        }
        return (content, view);
    }

    private (LayoutRect Content, SceneObject View) ViewAndContent(string name)
    {
        var view = new SceneObject(name);
        view.SetParent(_canvas);
        var viewRect = view.AddComponent<LayoutRect>();
        viewRect.AnchorMin = viewRect.AnchorMax = viewRect.Pivot = new Vector2(0, 1);
        viewRect.AnchoredPosition = new Vector2(100, -100);
        viewRect.SizeDelta = new Vector2(200, ViewHeight);
        view.AddComponent<RectMask>();
        var list = new SceneObject("List");
        list.SetParent(view);
        var content = list.AddComponent<LayoutRect>();
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        return (content, view);
    }

    /// <summary>The floor's list: the rows the content's offset shows, each view placed at its row and bound when the row changes.</summary>
    public sealed class HandRows : Behaviour
    {
        public List<object?> Data = [];
        public LayoutRect[] Views = [];
        private int[] _rows = [];

        protected override void Start()
        {
            _rows = new int[Views.Length];
            Array.Fill(_rows, -1);
        }

        protected override void LateUpdate()
        {
            var content = (LayoutRect)Transform;
            int first = Math.Max(0, (int)(content.AnchoredPosition.Y / Step));
            for (int row = first; row < first + Views.Length && row < Data.Count; row++)
            {
                int slot = row % Views.Length;
                if (_rows[slot] == row) continue;
                _rows[slot] = row;
                Views[slot].AnchoredPosition = new Vector2(0, -row * Step);
                var item = Views[slot].SceneObject.GetComponent<ScrollListItem>()!;
                item.Index = row;
                item.Data = Data[row];
            }
        }
    }
}
