/*
 * Records the controls and groups of one area as a tree, computes their rectangles, and hands them
 * out again in call order. The order of calls is BeginRecording, Add and EndGroup while measuring,
 * then Compute and Finish, then BeginPlayback and Next while drawing. Compute walks the tree four
 * times: widths up from the children, widths down from the area, heights up, then positions and
 * final heights down. Widths come first because the height of wrapped text depends on them. Nodes
 * are pooled, so one is valid only until the next recording.
 */
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Tilehall.Engine.Gui;

/// <summary>
/// The automatic layout of one area (the screen, or one window) for one handler: recorded by the measuring pass,
/// sized when it ends, and handed out entry by entry, in the same order, to the drawing pass.
/// </summary>
internal sealed class GuiLayoutContext
{
    private readonly List<GuiLayoutNode> _pool = new();
    /// <summary>
    /// Entries in call order, without the root; groups stand before their children.
    /// </summary>
    private readonly List<GuiLayoutNode> _order = new();
    private int _used;
    private int _cursor;
    /// <summary>
    /// The group that new entries join; null outside a recording, which makes Add throw.
    /// </summary>
    private GuiLayoutNode? _current;

    public GuiLayoutNode? Root { get; private set; }

    public Rect Area { get; private set; }

    public bool Recorded { get; private set; }

    public void BeginRecording(Rect area, GuiStyle rootStyle)
    {
        // Rewinding the count reuses the pooled nodes, so nodes handed out earlier get new
        // contents.
        _used = 0;
        _order.Clear();
        Area = area;
        Root = Take(GuiLayoutNode.NodeKind.Vertical, rootStyle, "", null);
        _current = Root;
        Recorded = true;
    }

    public GuiLayoutNode Add(GuiLayoutNode.NodeKind kind, GuiStyle style, string text, ReadOnlySpan<GuiLayoutOption> options)
    {
        var parent = _current ?? throw new InvalidOperationException("GUI layout used outside a layout area");
        var node = Take(kind, style, text, parent);
        node.Apply(options);
        parent.Children.Add(node);
        _order.Add(node);
        if (node.IsGroup) _current = node;
        return node;
    }

    public void EndGroup()
    {
        // The root is opened by BeginRecording, not by a Begin call, so closing it means one End
        // too many.
        if (_current is null || ReferenceEquals(_current, Root)) throw new InvalidOperationException("EndHorizontal/EndScrollView without a matching Begin");
        _current = _current.Parent;
    }

    public void BeginPlayback() => _cursor = 0;

    /// <summary>The next entry of the drawing pass; null when the passes disagree (the caller then draws nothing).</summary>
    public GuiLayoutNode? Next(GuiLayoutNode.NodeKind kind)
    {
        // A mismatch leaves the cursor in place, so a later call of the recorded kind can still
        // match. With Control, Horizontal recorded, asking for Horizontal first gives null, and
        // the next Control gets entry 0.
        if (_cursor >= _order.Count || _order[_cursor].Kind != kind) return null;
        return _order[_cursor++];
    }

    public void Finish() => _current = null;

    public void Compute(ITextMeasure measure)
    {
        if (Root is null) return;
        var area = Area;
        MeasureWidth(Root, measure);
        AssignWidth(Root, area.Width);
        MeasureHeight(Root, measure);
        Place(Root, area.X, area.Y, area.Height);
    }

    private GuiLayoutNode Take(GuiLayoutNode.NodeKind kind, GuiStyle style, string text, GuiLayoutNode? parent)
    {
        if (_used == _pool.Count) _pool.Add(new GuiLayoutNode());
        var node = _pool[_used++];
        node.Reset(kind, style, text, parent);
        return node;
    }

    /// <summary>Measures text for the layout (the GUI's text drawing implements it).</summary>
    internal interface ITextMeasure
    {
        float Width(GuiStyle style, string text);
        float Height(GuiStyle style, string text, float width);
        float ScrollbarWidth { get; }
    }

    private static void MeasureWidth(GuiLayoutNode n, ITextMeasure m)
    {
        var pad = n.Style.Padding;
        foreach (var c in n.Children) MeasureWidth(c, m);
        float w = 0;
        switch (n.Kind)
        {
            case GuiLayoutNode.NodeKind.Control:
                w = m.Width(n.Style, n.Text) + pad.Horizontal;
                break;
            case GuiLayoutNode.NodeKind.Horizontal:
                // Side by side, widths and margins add up; a column takes its widest child
                // instead.
                foreach (var c in n.Children) w += c.PreferredWidth + c.Style.Margin.Horizontal;
                w += pad.Horizontal;
                break;
            case GuiLayoutNode.NodeKind.Vertical:
                foreach (var c in n.Children) w = Math.Max(w, c.PreferredWidth + c.Style.Margin.Horizontal);
                w += pad.Horizontal;
                break;
            case GuiLayoutNode.NodeKind.ScrollView:
                // Ignores its children, which are later fitted to whatever width the view gets.
                w = m.ScrollbarWidth + pad.Horizontal;
                break;
        }
        // A fixed width replaces the measured one, padding included; 0 or less means not set.
        n.PreferredWidth = n.FixedWidth > 0 ? n.FixedWidth : w;
    }

    private static void AssignWidth(GuiLayoutNode n, float width)
    {
        n.Rect = n.Rect with { Width = width };
        var pad = n.Style.Padding;
        float inner = Math.Max(0, width - pad.Horizontal);
        switch (n.Kind)
        {
            case GuiLayoutNode.NodeKind.Vertical:
                foreach (var c in n.Children) AssignWidth(c, ChildWidth(c, inner));
                break;
            case GuiLayoutNode.NodeKind.ScrollView:
                // The bar's width is kept free, matching the clip that Gui.BeginScrollView sets.
                foreach (var c in n.Children) AssignWidth(c, ChildWidth(c, Math.Max(0, inner - ScrollbarWidthOf())));
                break;
            case GuiLayoutNode.NodeKind.Horizontal:
            {
                float total = 0;
                int expanders = 0;
                foreach (var c in n.Children)
                {
                    total += c.PreferredWidth + c.Style.Margin.Horizontal;
                    if (c.ExpandWidth && c.FixedWidth <= 0) expanders++;
                }
                // Spare width is split evenly among the expanders. With 300 inside and children
                // preferring 100 and 60 without margins, 140 is spare, so a single expander of 100
                // becomes 240. When there is too little room nothing shrinks, and the row runs
                // past the edge.
                float extra = inner - total;
                foreach (var c in n.Children)
                {
                    float w = c.PreferredWidth;
                    if (extra > 0 && expanders > 0 && c.ExpandWidth && c.FixedWidth <= 0) w += extra / expanders;
                    AssignWidth(c, Math.Max(0, w));
                }
                break;
            }
        }

        static float ChildWidth(GuiLayoutNode c, float inner)
        {
            float room = Math.Max(0, inner - c.Style.Margin.Horizontal);
            // With 200 inside and margins of 8, room is 192: an expanding child gets 192, one
            // preferring 240 is cut to 192, but a fixed 250 stays 250.
            return c.FixedWidth > 0 ? c.FixedWidth : c.ExpandWidth ? room : Math.Min(c.PreferredWidth, room);
        }
    }

    // The scroll bar's width is the skin's at the time of layout (the console sets it every frame before its scroll view).
    private static float ScrollbarWidthOf() => Gui.Skin.VerticalScrollbar.FixedWidth;

    private static void MeasureHeight(GuiLayoutNode n, ITextMeasure m)
    {
        var pad = n.Style.Padding;
        foreach (var c in n.Children) MeasureHeight(c, m);
        float h = 0;
        switch (n.Kind)
        {
            case GuiLayoutNode.NodeKind.Control:
                // Uses the width already assigned, less padding, so wrapped text is measured at
                // the width it is drawn in.
                h = m.Height(n.Style, n.Text, Math.Max(0, n.Rect.Width - pad.Horizontal)) + pad.Vertical;
                break;
            case GuiLayoutNode.NodeKind.Horizontal:
                foreach (var c in n.Children) h = Math.Max(h, c.PreferredHeight + c.Style.Margin.Vertical);
                h += pad.Vertical;
                break;
            case GuiLayoutNode.NodeKind.Vertical:
                foreach (var c in n.Children) h += c.PreferredHeight + c.Style.Margin.Vertical;
                h += pad.Vertical;
                break;
            case GuiLayoutNode.NodeKind.ScrollView:
                float content = 0;
                foreach (var c in n.Children) content += c.PreferredHeight + c.Style.Margin.Vertical;
                // Kept apart from the view's own height: Gui.BeginScrollView derives the scroll
                // range from it.
                n.ContentHeight = content;
                // Asks for 20 plus padding however long the content is, and relies on ExpandHeight
                // or a fixed height for more.
                h = pad.Vertical + 20;
                break;
        }
        n.PreferredHeight = n.FixedHeight > 0 ? n.FixedHeight : h;
    }

    private static void Place(GuiLayoutNode n, float x, float y, float height)
    {
        n.Rect = new Rect(x, y, n.Rect.Width, height);
        var pad = n.Style.Padding;
        float innerX = x + pad.Left, innerY = y + pad.Top, innerH = Math.Max(0, height - pad.Vertical);
        switch (n.Kind)
        {
            case GuiLayoutNode.NodeKind.Vertical:
            {
                float total = 0;
                int expanders = 0;
                foreach (var c in n.Children)
                {
                    total += c.PreferredHeight + c.Style.Margin.Vertical;
                    if (c.ExpandHeight && c.FixedHeight <= 0) expanders++;
                }
                float extra = innerH - total;
                float cy = innerY;
                foreach (var c in n.Children)
                {
                    float h = c.PreferredHeight;
                    // Spare height goes in equal parts to the expanders: 400 inside with 250 used
                    // and three expanders adds 50 to each.
                    if (extra > 0 && expanders > 0 && c.ExpandHeight && c.FixedHeight <= 0) h += extra / expanders;
                    Place(c, innerX + c.Style.Margin.Left, cy + c.Style.Margin.Top, h);
                    cy += h + c.Style.Margin.Vertical;
                }
                break;
            }
            case GuiLayoutNode.NodeKind.Horizontal:
            {
                float cx = innerX;
                foreach (var c in n.Children)
                {
                    // In a row, height is not shared out: an expanding child fills it, others keep
                    // their own height at the top.
                    float h = c.ExpandHeight && c.FixedHeight <= 0 ? Math.Max(0, innerH - c.Style.Margin.Vertical) : c.PreferredHeight;
                    Place(c, cx + c.Style.Margin.Left, innerY + c.Style.Margin.Top, h);
                    cx += c.Rect.Width + c.Style.Margin.Horizontal;
                }
                break;
            }
            case GuiLayoutNode.NodeKind.ScrollView:
            {
                // Children are placed in the content's own coordinates: its top-left corner is (0, 0).
                float cy = 0;
                foreach (var c in n.Children)
                {
                    // Children keep their preferred height, as scrolling content has no bottom
                    // edge to stretch to.
                    Place(c, c.Style.Margin.Left, cy + c.Style.Margin.Top, c.PreferredHeight);
                    cy += c.PreferredHeight + c.Style.Margin.Vertical;
                }
                break;
            }
        }
    }
}
