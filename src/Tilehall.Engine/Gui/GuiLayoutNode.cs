using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Gui;

/// <summary>One entry of an automatic GUI layout: a control, or a group (vertical, horizontal, scroll view) of entries.</summary>
internal sealed class GuiLayoutNode
{
    public enum NodeKind { Control, Vertical, Horizontal, ScrollView }

    public NodeKind Kind;
    public GuiStyle Style = null!;
    public string Text = "";
    public float FixedWidth, FixedHeight;
    public bool ExpandWidth, ExpandHeight;
    public float PreferredWidth, PreferredHeight;
    public Rect Rect;                       // in the coordinates of the enclosing window, or of the scroll view's content
    public float ContentHeight;             // scroll views: height of what scrolls
    public readonly List<GuiLayoutNode> Children = new();
    public GuiLayoutNode? Parent;

    public bool IsGroup => Kind != NodeKind.Control;

    public void Reset(NodeKind kind, GuiStyle style, string text, GuiLayoutNode? parent)
    {
        Kind = kind;
        Style = style;
        Text = text;
        FixedWidth = style.FixedWidth;
        FixedHeight = style.FixedHeight;
        ExpandWidth = kind switch { NodeKind.Control => style.StretchWidth, _ => true };
        ExpandHeight = kind == NodeKind.ScrollView || style.StretchHeight;
        PreferredWidth = PreferredHeight = 0;
        Rect = default;
        ContentHeight = 0;
        Children.Clear();
        Parent = parent;
    }

    public void Apply(ReadOnlySpan<GuiLayoutOption> options)
    {
        foreach (var o in options)
        {
            switch (o.Type)
            {
                case GuiLayoutOption.Kind.ExpandWidth: ExpandWidth = o.Value != 0; break;
                case GuiLayoutOption.Kind.ExpandHeight: ExpandHeight = o.Value != 0; break;
                case GuiLayoutOption.Kind.Width: FixedWidth = o.Value; ExpandWidth = false; break;
                case GuiLayoutOption.Kind.Height: FixedHeight = o.Value; ExpandHeight = false; break;
            }
        }
    }
}
