/*
 * Offers the laid-out versions of the GUI controls. While measuring, each call records an entry
 * with its style, text and options in the current layout; while drawing, the same call fetches its
 * next entry and passes the computed rectangle to the matching Gui control. A handler must
 * therefore make the same calls in the same order in both passes, and close each group it opens.
 * Options count only while measuring.
 */
using System.Numerics;
using Tilehall.Engine.Assets;

namespace Tilehall.Engine.Gui;

/// <summary>
/// Controls placed automatically, top to bottom in the current area (the screen or the window being drawn), left to
/// right inside <see cref="BeginHorizontal"/>, and in a scrolling column inside <see cref="BeginScrollView"/>.
/// Controls stretch across by default; the options fix sizes or switch stretching off.
/// </summary>
public static class GuiLayout
{
    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOption.Kind.ExpandWidth, expand ? 1 : 0);

    public static GuiLayoutOption ExpandHeight(bool expand) => new(GuiLayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    public static GuiLayoutOption Width(float width) => new(GuiLayoutOption.Kind.Width, width);

    public static GuiLayoutOption Height(float height) => new(GuiLayoutOption.Kind.Height, height);

    public static void Label(string text, params ReadOnlySpan<GuiLayoutOption> options) => Label(text, Gui.Skin.Label, options);

    public static void Label(string text, GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var node = Place(style, text, options);
        // A null node means the passes disagree; a label has no control id, so it can simply be
        // skipped.
        if (node is not null) Gui.Label(node.Rect, text, style);
    }

    public static bool Button(GuiContent content, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var style = Gui.Skin.Button;
        var node = Place(style, content.Text, options);
        // Called even without a node, so that the button uses up its id and later controls keep
        // theirs; the empty rectangle draws nothing.
        return Gui.Button(node?.Rect ?? default, content, style) && node is not null;
    }

    public static bool Toggle(bool value, GuiContent content, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var style = Gui.Skin.Toggle;
        var node = Place(style, content.Text, options);
        bool result = Gui.Toggle(node?.Rect ?? default, value, content, style);
        // Without an entry the value goes back unchanged.
        return node is null ? value : result;
    }

    public static void BeginHorizontal(params ReadOnlySpan<GuiLayoutOption> options) => BeginHorizontal(s_plain, options);

    public static void BeginHorizontal(GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var node = Gui.Measuring
            ? Gui.CurrentLayout.Add(GuiLayoutNode.NodeKind.Horizontal, style, "", options)
            : Gui.CurrentLayout.Next(GuiLayoutNode.NodeKind.Horizontal);
        // Pushes no origin: children keep the coordinates of the enclosing area, so EndHorizontal
        // has nothing to pop.
        Gui.DrawGroupBackground(node);
    }

    public static void EndHorizontal()
    {
        if (Gui.Measuring) Gui.CurrentLayout.EndGroup();
    }

    /// <summary>A scrolling column that takes the room left; returns the scroll position (clamped to the content).</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var node = Gui.Measuring
            ? Gui.CurrentLayout.Add(GuiLayoutNode.NodeKind.ScrollView, Gui.Skin.ScrollView, "", options)
            : Gui.CurrentLayout.Next(GuiLayoutNode.NodeKind.ScrollView);
        return Gui.BeginScrollView(node, scrollPosition);
    }

    public static void EndScrollView()
    {
        if (Gui.Measuring) Gui.CurrentLayout.EndGroup();
        // Runs in both passes, since Gui.BeginScrollView pushes a space in both.
        Gui.EndScrollView();
    }

    /// <summary>
    /// Shared by groups opened without a style, so it must not be changed.
    /// </summary>
    private static readonly GuiStyle s_plain = new() { Normal = new GuiStyleState { Background = Color32.Clear } };

    private static GuiLayoutNode? Place(GuiStyle style, string text, ReadOnlySpan<GuiLayoutOption> options) =>
        Gui.Measuring
            ? Gui.CurrentLayout.Add(GuiLayoutNode.NodeKind.Control, style, text, options)
            : Gui.CurrentLayout.Next(GuiLayoutNode.NodeKind.Control);
}
