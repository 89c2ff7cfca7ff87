/*
 * Drives a ScrollList through a headless screen and checks which item sits in which view as the
 * content moves. Tests build a ScrollListFixture on the shared UiScreen, move the content with
 * ScrollTo, then compare the views in sibling order with realIndex, the index bound to the last
 * view. There is one line of views more than fits, and a line leaving one end is reused at the
 * other, so sibling order changes while the view objects stay the same. Expected positions and
 * sizes are worked out from the fixture's Step, Cell and Spacing.
 */
using System.Numerics;
using Components;
using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Components;

public sealed class ScrollListTests : IDisposable
{
    private readonly UiScreen _screen = new();
    private readonly EngineLogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _screen.Dispose();
    }

    public static TheoryData<bool, int, int, int> Layouts => new()
    {
        // vertical, views per line, lines in view, items
        { true, 1, 5, 100 },
        { true, 3, 2, 10 },
        { false, 1, 4, 60 },
        { false, 2, 4, 31 },
    };

    /// <summary>
    /// Scrolls in steps of 7 so that lines leave one at a time, since a single notification moves
    /// one line at most. The full binding check runs after each step, which catches a view left
    /// stale midway and not just a wrong end state.
    /// </summary>
    [Theory, MemberData(nameof(Layouts))]
    public void SteppedScroll_ThroughTheWholeList_AndBack_KeepsEveryVisibleItemBoundInItsPlace(bool vertical, int perLine, int viewLines, int items)
    {
        var f = new ScrollListFixture(_screen, vertical, perLine, viewLines, items);
        // One spare line covers the partly scrolled state: 3 per line with 2 lines in view gives 3
        // * (2 + 1) = 9 views, so realIndex starts at 8.
        int views = perLine * (viewLines + 1);
        Assert.Equal(views, f.List.SceneObject.ChildCount);
        Assert.Equal(views - 1, f.List.realIndex);
        AssertBound(f, items);

        // Rounds up so that a partly filled last line counts: 10 items at 3 per line give (10 + 2)
        // / 3 = 4 lines. The furthest offset then drops the spacing after the last line and the
        // length of the view itself.
        int lines = (items + perLine - 1) / perLine;
        float end = lines * ScrollListFixture.Step - ScrollListFixture.Spacing - f.ViewSize;
        for (float offset = 7; offset <= end; offset += 7)
        {
            f.ScrollTo(offset);
            AssertBound(f, items);
        }
        int lastLine = (items - 1) / perLine;
        Assert.Equal(lastLine * perLine + perLine - 1, f.List.realIndex);

        for (float offset = f.Offset - 7; offset >= 0; offset -= 7)
        {
            f.ScrollTo(offset);
            AssertBound(f, items);
        }
        f.ScrollTo(0);
        Assert.Equal(views - 1, f.List.realIndex);
        AssertBound(f, items);
    }

    // The views in sibling order show consecutive items ending at realIndex, each in its own place, hidden past the end
    // of the data; the content reaches one line past the last view; every item inside the view has a view.
    private static void AssertBound(ScrollListFixture f, int items)
    {
        var views = f.Views();
        // With 9 views and realIndex 11 the first view shows item 11 - 9 + 1 = 3.
        int first = f.List.realIndex - views.Count + 1;
        for (int s = 0; s < views.Count; s++)
        {
            int index = first + s;
            var view = views[s];
            Assert.Equal(f.PlaceOf(index), view.AnchoredPosition);
            Assert.Equal(index < items, view.SceneObject.ActiveSelf);
            // A view past the end of the data is checked for its place and for being hidden; there
            // is no item to compare it with.
            if (index >= items) continue;
            var item = ScrollListFixture.Item(view);
            Assert.Equal(index, item.Index);
            Assert.Equal(index, item.Data);
        }
        // realIndex is zero-based and ends a full line, so 11 at 3 per line means 12 / 3 = 4 lines
        // of content.
        int linesMade = (f.List.realIndex + 1) / f.PerLine;
        var size = f.List.ContentSize;
        Assert.Equal(linesMade * ScrollListFixture.Step, f.Vertical ? size.Y : size.X);
        Assert.Equal(linesMade * ScrollListFixture.Step, f.Vertical ? f.Content.Rect.Height : f.Content.Rect.Width);

        float offset = f.Offset;
        for (int line = 0; line * f.PerLine < items; line++)
        {
            float start = line * ScrollListFixture.Step;
            // Both comparisons are strict: a line that only touches an edge of the view is out of
            // view, which matches a row being moved at an offset of exactly Cell.
            bool inView = start < offset + f.ViewSize && start + ScrollListFixture.Cell > offset;
            if (inView)
                Assert.True(line >= first / f.PerLine && line <= f.List.realIndex / f.PerLine,
                    $"line {line} is in view at offset {offset} but the views show lines {first / f.PerLine} to {f.List.realIndex / f.PerLine}");
        }
    }

    /// <summary>
    /// Pins the exact threshold. At Cell - 1 one unit of row 0 still shows and nothing moves; at
    /// Cell the same view object becomes the last sibling, bound to item 6, and the content grows
    /// to 7 steps.
    /// </summary>
    [Fact]
    public void FirstRow_MovesBelowTheLast_WhenItsBottomEdgePassesTheViewsTop()
    {
        var f = new ScrollListFixture(_screen, vertical: true, perLine: 1, viewLines: 5, items: 100);
        var view0 = f.Views()[0];

        f.ScrollTo(ScrollListFixture.Cell - 1);
        Assert.Same(view0, f.Views()[0]);
        Assert.Equal(5, f.List.realIndex);

        f.ScrollTo(ScrollListFixture.Cell);
        Assert.Same(view0, f.Views()[^1]);
        Assert.Equal(6, ScrollListFixture.Item(view0).Index);
        Assert.Equal(6, f.List.realIndex);
        Assert.Equal(7 * ScrollListFixture.Step, f.List.ContentSize.Y);
    }

    [Fact]
    public void OneNotification_MovesOneRowAtMost()
    {
        var f = new ScrollListFixture(_screen, vertical: true, perLine: 1, viewLines: 5, items: 100);

        // The jump passes three rows, yet realIndex goes from 5 to 6 only. The list catches up by
        // one more row when the next notification arrives, even for a move of 1 unit.
        f.ScrollTo(3 * ScrollListFixture.Step);
        Assert.Equal(6, f.List.realIndex);
        f.ScrollTo(3 * ScrollListFixture.Step + 1);
        Assert.Equal(7, f.List.realIndex);
    }

    [Fact]
    public void LastRowOfThree_ShowsTheLastItem_HidesTheRest_AndStopsForwardMoves()
    {
        var f = new ScrollListFixture(_screen, vertical: true, perLine: 3, viewLines: 2, items: 10);

        // Moves the first row of three below the others, to hold items 9, 10 and 11. Only item 9
        // exists, so the other two views are hidden.
        f.ScrollTo(ScrollListFixture.Step);
        Assert.Equal(11, f.List.realIndex);
        var lastRow = f.Views()[^3..];
        Assert.Equal([true, false, false], lastRow.Select(v => v.SceneObject.ActiveSelf));
        Assert.Equal(9, ScrollListFixture.Item(lastRow[0]).Index);

        // The last item is already bound, so scrolling on must not recycle another row, which
        // would hold no data at all.
        f.ScrollTo(3 * ScrollListFixture.Step);
        Assert.Equal(11, f.List.realIndex);
    }

    [Fact]
    public void FewItems_ShrinkTheViews_AndTheFirstItemIsSelected()
    {
        // Built by hand so that the listener is attached before the first layout; otherwise the
        // change to index 0 would be missed.
        var f = new ScrollListFixture(_screen, vertical: true, perLine: 1, viewLines: 5, items: 0, build: false);
        var changes = new List<int>();
        f.List.OnChange.AddListener(changes.Add);
        f.List.ViewRowOrCol = 5;
        f.List.ItemRender = f.Template;
        f.List.SetDataProvider(new List<object?> { "a", "b", "c" });
        _screen.Tick(3);

        // Three items need three views, and the spare line is counted in, so the 5 rows asked for
        // shrink to 3 - 1 = 2.
        Assert.Equal(2, f.List.ViewRowOrCol);
        var views = f.Views();
        Assert.Equal(3, views.Count);
        Assert.All(views, v => Assert.True(v.SceneObject.ActiveInHierarchy));
        Assert.Equal(["a", "b", "c"], views.Select(v => ScrollListFixture.Item(v).Data));
        Assert.Equal("a", f.List.SelectedItem);
        Assert.True(ScrollListFixture.Item(views[0]).IsSelected);
        Assert.Equal(0, changes[0]);
    }

    [Fact]
    public void NoItems_MakeNoViews_KeepTheContentSize_AndLaterDataNeedsTheRowsSetFirst()
    {
        var f = new ScrollListFixture(_screen, vertical: true, perLine: 1, viewLines: 5, items: 100);
        var height = f.Content.Rect.Height;

        f.List.SetDataProvider(new List<object?>());
        _screen.Tick(3);
        // The same shrinking with no items gives 0 - 1 = -1 rows, hence -1 + 1 = 0 views.
        Assert.Equal(-1, f.List.ViewRowOrCol);
        Assert.Equal(0, f.List.SceneObject.ChildCount);
        Assert.Equal(height, f.Content.Rect.Height);
        Assert.Equal(0, f.List.SelectedIndex);
        // Scrolling with no views left must not throw.
        f.ScrollTo(100);

        // The row count stays at -1 after the empty list, so new data alone makes no views.
        // Setting ViewRowOrCol to 5 again brings back 5 + 1 = 6.
        f.List.SetDataProvider(Enumerable.Range(0, 50).Select(i => (object?)i).ToList());
        _screen.Tick(3);
        Assert.Equal(0, f.List.SceneObject.ChildCount);

        f.List.ViewRowOrCol = 5;
        _screen.Tick(3);
        Assert.Equal(6, f.List.SceneObject.ChildCount);
        Assert.Equal(0, ScrollListFixture.Item(f.Views()[0]).Index);
    }

    [Fact]
    public void Selection_FiresOnChangeOnlyForANewIndex_AndMarksTheViewShowingIt()
    {
        var f = new ScrollListFixture(_screen, vertical: true, perLine: 1, viewLines: 5, items: 100);
        var changes = new List<int>();
        f.List.OnChange.AddListener(changes.Add);
        var views = f.Views();

        // Index 0 is selected from the start, so setting it again must stay silent.
        f.List.SelectedIndex = 0;
        Assert.Empty(changes);

        f.List.SelectedIndex = 3;
        Assert.Equal([3], changes);
        Assert.Equal([false, false, false, true, false, false], views.Select(v => ScrollListFixture.Item(v).IsSelected));

        // Item 50 has no view. The change still fires and the data is still found, but the mark on
        // item 3 has to go and no view takes it over.
        f.List.SelectedIndex = 50;
        Assert.Equal([3, 50], changes);
        Assert.All(views, v => Assert.False(ScrollListFixture.Item(v).IsSelected));
        Assert.Equal(50, f.List.SelectedItem);

        f.List.SelectedItem = 4;
        Assert.Equal(4, f.List.SelectedIndex);
        // A value missing from the data clears the selection: index -1 and a null item.
        f.List.SelectedItem = "not there";
        Assert.Equal(-1, f.List.SelectedIndex);
        Assert.Null(f.List.SelectedItem);
    }

    [Fact]
    public void TappingAView_SelectsTheItemItShows_AlsoAfterTheViewWasReused()
    {
        var f = new ScrollListFixture(_screen, vertical: true, perLine: 1, viewLines: 5, items: 100);
        var changes = new List<int>();
        f.List.OnChange.AddListener(changes.Add);
        _screen.Tap(f.ScreenCentreOf(1));
        Assert.Equal(1, f.List.SelectedIndex);

        _screen.Tap(f.ScreenCentreOf(0));
        Assert.Equal(0, f.List.SelectedIndex);
        var view0 = f.Views()[0];

        // Item 6 now shows in the view that showed item 0, the one tapped last.
        for (float offset = 10; offset <= 100; offset += 10) f.ScrollTo(offset);
        Assert.Equal(6, ScrollListFixture.Item(view0).Index);
        _screen.Tap(f.ScreenCentreOf(6));

        Assert.Equal(6, f.List.SelectedIndex);
        // A tap handler that kept the index from the first binding would select 0 again and fire
        // nothing, so the 6 proves the current index is used.
        Assert.Equal([1, 0, 6], changes);
        Assert.True(ScrollListFixture.Item(view0).IsSelected);
    }

    [Fact]
    public void ResetAll_RestoresTheLaidOutOrder_AndBindsFromTheTop()
    {
        var f = new ScrollListFixture(_screen, vertical: true, perLine: 1, viewLines: 5, items: 100);
        var laidOut = f.Views();
        for (float offset = 10; offset <= 250; offset += 10) f.ScrollTo(offset);
        // Makes sure scrolling really changed the order; without this the comparison after
        // ResetAll could pass by doing nothing.
        Assert.NotEqual(laidOut, f.Views());

        f.List.ResetAll();

        Assert.Equal(laidOut, f.Views());
        Assert.Equal(Vector2.Zero, f.Content.AnchoredPosition);
        Assert.Equal(5, f.List.realIndex);
        Assert.Equal(Enumerable.Range(0, 6), laidOut.Select(v => ScrollListFixture.Item(v).Index));
    }

    [Fact]
    public void TemplateWithoutItem_IsRefused_AndLeavesNoViews()
    {
        var f = new ScrollListFixture(_screen, vertical: true, perLine: 1, viewLines: 5, items: 10);
        // Has a layout rectangle but no SelectableItem. The list already shows views from a good
        // template, so the refusal has to remove those too.
        var bare = new SceneObject("Bare");
        bare.AddComponent<LayoutRect>();

        f.List.ItemRender = bare;

        _log.AssertOneError("Error ScrollList:Item must has SelectableItem Component!");
        Assert.Null(f.List.ItemRender);
        Assert.Equal(0, f.List.SceneObject.ChildCount);
    }

    [Fact]
    public void Scrolling_AllocatesNothing_PerFrame()
    {
        var f = new ScrollListFixture(_screen, vertical: true, perLine: 1, viewLines: 5, items: 1000);
        float offset = 0;
        // Warms up first, so one-time allocations such as first-call setup and buffer growth fall
        // outside the measured 500 steps.
        for (int i = 0; i < 200; i++) f.ScrollTo(offset += 7);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) f.ScrollTo(offset += 7);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
