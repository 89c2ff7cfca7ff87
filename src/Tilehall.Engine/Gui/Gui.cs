/*
 * Draws and handles immediate-mode controls in two passes per handler: a measuring pass that
 * records the layout and draws nothing, then a drawing pass that plays it back, draws and reacts
 * to the mouse. The caller must run BeginFrame, then BeginPass and EndPass around each pass, then
 * EndFrame. Nested windows and scroll views push an origin and a clip, which turn local rectangles
 * into screen ones and limit both drawing and mouse hits. One hot control id links a press to its
 * later release across frames, so controls should be called in a steady order while a button is
 * held.
 */
using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Gui;

/// <summary>
/// The immediate-mode GUI: controls drawn and handled by the call that names them, from <see cref="IGuiHandler.OnGui"/>.
/// Rectangles are window pixels (origin top-left, y down); inside a window they are relative to the window's top-left
/// corner, inside a scroll view to its content. A control pressed with the mouse keeps the mouse until release.
/// Drawing, input and windows live here; the automatic layout is <see cref="GuiLayout"/>; text is in Gui.Text.cs.
/// </summary>
public static partial class Gui
{
    private static readonly Stack<Vector2> s_origins = new();
    private static readonly Stack<Rect> s_clips = new();
    /// <summary>
    /// Kept by window id across frames; two windows sharing an id in one pass would overwrite each
    /// other's recording.
    /// </summary>
    private static readonly Dictionary<int, GuiLayoutContext> s_windowLayouts = new();
    private static readonly GuiLayoutContext s_screenLayout = new();
    private static readonly Stack<GuiLayoutContext> s_layouts = new();

    private static Backends.DrawList? s_list;
    private static Vector2 s_origin;
    private static Rect s_clip;
    private static int s_controlBase, s_nextControl;
    /// <summary>
    /// Id of the control that owns the current press; 0 means none, which is free for this because
    /// control ids start above 1 &lt;&lt; 20.
    /// </summary>
    private static int s_hotControl;
    /// <summary>
    /// Set by the first control that accepts a press in a frame, so overlapping controls called
    /// later ignore it.
    /// </summary>
    private static bool s_mouseTaken;
    private static int s_draggedWindow = -1;
    private static int s_currentWindow = -1;
    private static Vector2 s_windowMove;
    private static Rect s_windowRect;
    private static float s_thumbGrab;

    public static GuiSkin Skin { get; set; } = new();

    /// <summary>Tint of everything drawn.</summary>
    public static Color32 Color { get; set; } = Color32.White;

    /// <summary>Tint of text.</summary>
    public static Color32 ContentColor { get; set; } = Color32.White;

    /// <summary>Tint of backgrounds.</summary>
    public static Color32 BackgroundColor { get; set; } = Color32.White;

    internal static bool Measuring { get; private set; }

    internal static GuiInput Mouse { get; private set; }

    /// <summary>Where the mouse is, in the current coordinates.</summary>
    public static Vector2 MousePosition => Mouse.Position - s_origin;

    // --- passes, driven by GuiSystem ---

    internal static void BeginFrame(Backends.DrawList list, GuiInput input, int screenWidth, int screenHeight)
    {
        s_list = list;
        Mouse = input;
        s_mouseTaken = false;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        if (!input.Held && !input.Up) s_hotControl = 0;     // a release outside any frame of ours still ends a press
    }

    internal static int ScreenWidth { get; private set; }

    internal static int ScreenHeight { get; private set; }

    internal static void BeginPass(bool measuring, int handlerIndex)
    {
        Measuring = measuring;
        // Each handler gets its own id range, so adding controls to one does not shift the ids of
        // another. Handler 0 starts at 1048577, handler 1 at 2097153.
        s_controlBase = (handlerIndex + 1) << 20;
        s_nextControl = 0;
        // Clearing the stacks and tints keeps a handler that threw or left a group open from
        // affecting the next pass.
        s_origins.Clear();
        s_clips.Clear();
        s_layouts.Clear();
        s_origin = Vector2.Zero;
        s_clip = new Rect(0, 0, ScreenWidth, ScreenHeight);
        Color = ContentColor = BackgroundColor = Color32.White;
        if (measuring)
        {
            s_screenLayout.BeginRecording(new Rect(0, 0, ScreenWidth, ScreenHeight), s_rootStyle);
            foreach (var ctx in s_windowLayouts.Values) ctx.Finish();
        }
        else s_screenLayout.BeginPlayback();
        s_layouts.Push(s_screenLayout);
    }

    internal static void EndPass()
    {
        if (Measuring)
        {
            s_screenLayout.Compute(s_textMeasure);
            s_screenLayout.Finish();
        }
        Measuring = false;
    }

    internal static void EndFrame()
    {
        // A release over no control ends the press too, so a later release cannot click the old
        // control.
        if (Mouse.Up) s_hotControl = 0;
        if (!Mouse.Held) s_draggedWindow = -1;
        s_list = null;
    }

    private static readonly GuiStyle s_rootStyle = new();

    internal static GuiLayoutContext CurrentLayout => s_layouts.Peek();

    /// <summary>
    /// Ids follow call order, so controls take one before any early return; both passes then number
    /// them alike.
    /// </summary>
    private static int NextControlId() => s_controlBase + ++s_nextControl;

    private static Rect ToScreen(Rect r) => new(r.X + s_origin.X, r.Y + s_origin.Y, r.Width, r.Height);

    private static bool MouseOver(Rect screenRect) => screenRect.Contains(Mouse.Position) && s_clip.Contains(Mouse.Position);

    private static void PushSpace(Vector2 origin, Rect clip)
    {
        s_origins.Push(s_origin);
        s_clips.Push(s_clip);
        s_origin = origin;
        s_clip = Intersect(s_clip, clip);
    }

    private static void PopSpace()
    {
        s_origin = s_origins.Pop();
        s_clip = s_clips.Pop();
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // Press handling shared by the clickable controls: true when a press that began on this control ends over it.
    private static bool Press(int id, Rect screenRect, out bool hover)
    {
        hover = MouseOver(screenRect);
        if (Mouse.Down && hover && !s_mouseTaken)
        {
            s_hotControl = id;
            s_mouseTaken = true;
        }
        // Both tests may pass in one call, so a press and release within one frame still clicks.
        // Releasing elsewhere clears the owner but returns false.
        if (Mouse.Up && s_hotControl == id)
        {
            s_hotControl = 0;
            return hover;
        }
        return false;
    }

    /// <summary>
    /// The pressed look wins even when the pointer has slid off, then hover, then the on state.
    /// </summary>
    private static GuiStyleState StateOf(GuiStyle style, int id, bool hover, bool on = false) =>
        s_hotControl == id ? style.Active : hover ? style.Hover : on ? style.OnNormal : style.Normal;

    // --- controls ---

    /// <summary>A filled rectangle with optional text, in the box style.</summary>
    public static void Box(Rect rect, string text)
    {
        if (Measuring) return;
        var r = ToScreen(rect);
        FillRect(r, Skin.Box.Normal.Background);
        DrawText(r, text, Skin.Box, Skin.Box.Normal.TextColor);
    }

    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        if (Measuring) return;
        style ??= Skin.Label;
        var r = ToScreen(rect);
        FillRect(r, style.Normal.Background);
        DrawText(r, text, style, style.Normal.TextColor);
    }

    /// <summary>A push button; true in the frame in which a press that began on it is released over it.</summary>
    public static bool Button(Rect rect, GuiContent content, GuiStyle? style = null)
    {
        int id = NextControlId();
        if (Measuring) return false;
        style ??= Skin.Button;
        var r = ToScreen(rect);
        bool clicked = Press(id, r, out bool hover);
        var state = StateOf(style, id, hover);
        FillRect(r, state.Background);
        DrawText(r, content.Text, style, state.TextColor);
        return clicked;
    }

    /// <summary>An on/off button; returns the value, flipped in the frame it is clicked.</summary>
    public static bool Toggle(Rect rect, bool value, GuiContent content, GuiStyle? style = null)
    {
        int id = NextControlId();
        if (Measuring) return value;
        style ??= Skin.Toggle;
        var r = ToScreen(rect);
        if (Press(id, r, out bool hover)) value = !value;
        var state = StateOf(style, id, hover, value);
        FillRect(r, state.Background);
        DrawText(r, content.Text, style, state.TextColor);
        return value;
    }

    /// <summary>
    /// A window at <paramref name="rect"/> with a title, whose contents <paramref name="func"/> draws; returns the
    /// window's placement after this frame (moved when it was dragged, see <see cref="DragWindow"/>).
    /// </summary>
    public static Rect Window(int id, Rect rect, WindowFunction func, string title)
    {
        ArgumentNullException.ThrowIfNull(func);
        var style = Skin.Window;
        var screen = ToScreen(rect);
        var pad = style.Padding;
        // The area is relative to the window's top-left corner, which becomes the origin below.
        var area = new Rect(pad.Left, pad.Top, Math.Max(0, rect.Width - pad.Horizontal), Math.Max(0, rect.Height - pad.Vertical));
        if (!s_windowLayouts.TryGetValue(id, out var layout)) s_windowLayouts[id] = layout = new GuiLayoutContext();
        if (Measuring) layout.BeginRecording(area, s_rootStyle);
        else
        {
            FillRect(screen, style.Normal.Background);
            DrawTitle(new Rect(screen.X, screen.Y, screen.Width, pad.Top), title, style);
            layout.BeginPlayback();
        }

        // Saved so that a window drawn inside another's function gives the outer one its rectangle
        // and id back.
        var outerRect = s_windowRect;
        int outerId = s_currentWindow;
        s_windowRect = screen;
        s_currentWindow = id;
        s_windowMove = Vector2.Zero;
        s_layouts.Push(layout);
        PushSpace(new Vector2(screen.X, screen.Y), screen);
        try
        {
            func(id);
        }
        finally
        {
            // Runs even when func throws, so a caller that catches the exception finds its own
            // coordinates and layout again.
            PopSpace();
            s_layouts.Pop();
            s_windowRect = outerRect;
            s_currentWindow = outerId;
        }
        if (Measuring)
        {
            layout.Compute(s_textMeasure);
            layout.Finish();
            return rect;
        }
        // The window was drawn at its old place; the caller must pass the returned rectangle next
        // frame for the drag to show. From (100, 50), a mouse delta of (3, -2) gives (103, 48).
        var moved = s_draggedWindow == id ? s_windowMove : Vector2.Zero;
        return new Rect(rect.X + moved.X, rect.Y + moved.Y, rect.Width, rect.Height);
    }

    /// <summary>Inside a window function: pressing in <paramref name="rect"/> (window coordinates) and moving drags the window.</summary>
    public static void DragWindow(Rect rect)
    {
        int id = NextControlId();
        if (Measuring) return;
        // Cutting to the window lets callers pass an oversized rectangle to make the whole window
        // a handle.
        var r = Intersect(ToScreen(rect), s_windowRect);
        // Only a press that no earlier control took starts a drag, so call this after the window's
        // other controls.
        if (Mouse.Down && !s_mouseTaken && r.Width > 0 && r.Height > 0 && MouseOver(r))
        {
            s_hotControl = id;
            s_mouseTaken = true;
        }
        if (s_hotControl == id && Mouse.Held)
        {
            s_draggedWindow = s_currentWindow;
            s_windowMove = Mouse.Delta;
        }
    }

    // --- scroll views, used by GuiLayout ---

    internal static Vector2 BeginScrollView(GuiLayoutNode? node, Vector2 position)
    {
        int barId = NextControlId();
        if (Measuring || node is null)
        {
            // Pushes an unchanged space, because EndScrollView pops one in either pass.
            PushSpace(s_origin, s_clip);
            return position;
        }
        var view = ToScreen(node.Rect);
        float barWidth = Skin.VerticalScrollbar.FixedWidth;
        float maxScroll = Math.Max(0, node.ContentHeight - view.Height);
        position.X = 0;
        // Math.Clamp passes NaN through, so it is replaced first.
        position.Y = Math.Clamp(float.IsNaN(position.Y) ? 0 : position.Y, 0, maxScroll);
        // A wheel value of 1 moves the content by 40 pixels, toward its top.
        if (Mouse.Wheel != 0 && MouseOver(view)) position.Y = Math.Clamp(position.Y - Mouse.Wheel * 40f, 0, maxScroll);

        var track = new Rect(view.X + view.Width - barWidth, view.Y, barWidth, view.Height);
        var thumbStyle = Skin.VerticalScrollbarThumb;
        // The thumb's share of the track equals the visible share of the content. With a 200 pixel
        // view and 800 of content it is 50 high, travel is 150 and maxScroll 600, so position 300
        // puts it 75 down. The style's FixedHeight is a lower limit, itself capped at the view's
        // height so that Math.Clamp gets a valid range.
        float thumbHeight = node.ContentHeight <= view.Height ? view.Height
            : Math.Clamp(view.Height * view.Height / node.ContentHeight, Math.Min(thumbStyle.FixedHeight, view.Height), view.Height);
        float travel = view.Height - thumbHeight;
        var thumb = new Rect(track.X + (barWidth - Math.Min(barWidth, thumbStyle.FixedWidth > 0 ? thumbStyle.FixedWidth : barWidth)) / 2,
            view.Y + (maxScroll > 0 ? travel * position.Y / maxScroll : 0), Math.Min(barWidth, thumbStyle.FixedWidth > 0 ? thumbStyle.FixedWidth : barWidth), thumbHeight);
        bool overThumb = MouseOver(thumb);
        if (Mouse.Down && !s_mouseTaken && MouseOver(track))
        {
            s_hotControl = barId;
            s_mouseTaken = true;
            // A press on the track outside the thumb grabs its middle, so the thumb centres on the
            // pointer.
            s_thumbGrab = overThumb ? Mouse.Position.Y - thumb.Y : thumbHeight / 2;
        }
        // When the content fits, travel is 0 and the division below must not run.
        if (s_hotControl == barId && Mouse.Held && travel > 0)
        {
            // The inverse of the thumb placement: pointer 100 with grab 25 in a view at 0 gives 75
            // / 150 * 600 = 300.
            position.Y = Math.Clamp((Mouse.Position.Y - s_thumbGrab - view.Y) / travel * maxScroll, 0, maxScroll);
            thumb = thumb with { Y = view.Y + travel * position.Y / Math.Max(1e-6f, maxScroll) };
        }

        FillRect(view, Skin.ScrollView.Normal.Background);
        FillRect(track, Skin.VerticalScrollbar.Normal.Background);
        FillRect(thumb, StateOf(thumbStyle, barId, overThumb).Background);
        // Moving the origin up by the scroll position shifts the content; leaving the bar out of
        // the clip stops content from drawing or taking presses under it.
        PushSpace(new Vector2(view.X, view.Y - position.Y), new Rect(view.X, view.Y, Math.Max(0, view.Width - barWidth), view.Height));
        return position;
    }

    internal static void EndScrollView() => PopSpace();

    internal static void DrawGroupBackground(GuiLayoutNode? node)
    {
        if (Measuring || node is null) return;
        FillRect(ToScreen(node.Rect), node.Style.Normal.Background);
    }
}
