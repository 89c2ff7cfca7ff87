/*
 * Draws the console's log window and decides which stored lines it lists. While the console is
 * visible, OnGui passes DrawWindow to Gui.Window, and DrawWindow lays out the lines, the prompt
 * and the buttons in that order. The lines come from the static s_logs, which HandleLog fills and
 * trims, so this code only reads or clears them. Collapsing hides lines at drawing time and
 * removes nothing from the store.
 */
using Tilehall.Engine.Assets;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Gui;
using Tilehall.Engine.Log;

namespace Tarn;

public partial class Console
{
    private const string m_windowTitle = "Console";
    private const int m_margin = 5;
    private const int WindowId = 3927;
    private const int LineFontSize = 20;

    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Yellow = new(255, 235, 4, 255);

    private static readonly Dictionary<LogSeverity, Color32> s_logTypeColors = new()
    {
        [LogSeverity.Error] = Red,
        [LogSeverity.Assert] = Color32.White,
        [LogSeverity.Warning] = Yellow,
        [LogSeverity.Log] = Color32.White,
        [LogSeverity.Exception] = Red,
    };

    // The tooltips separate their words with no-break spaces.
    private static readonly GuiContent s_clearLabel = new("Clear", "Clear\u00A0the\u00A0contents\u00A0of\u00A0the\u00A0console.");
    private static readonly GuiContent s_collapseLabel = new("Collapse", "Hide\u00A0repeated\u00A0messages.");

    private static GuiStyle? s_lineStyle;
    /// <summary>
    /// Created on the first draw and reused, so OnGui does not allocate a new delegate on each
    /// call.
    /// </summary>
    private WindowFunction? _drawWindow;

    public void OnGui()
    {
        if (!m_isVisible) return;
        m_windowRect = Gui.Window(WindowId, m_windowRect, _drawWindow ??= DrawWindow, m_windowTitle);
    }

    /// <summary>Whether line <paramref name="index"/> is listed: with collapse on, a line repeating the message of the line before it is not.</summary>
    internal bool IsShown(int index) =>
        !(m_isCollapse && index > 0 && string.Equals(s_logs[index].message, s_logs[index - 1].message, StringComparison.Ordinal));

    /// <summary>What a line shows: the message, and for errors and exceptions its stack trace below it.</summary>
    internal static string DisplayText(in Log line) =>
        line.type is LogSeverity.Error or LogSeverity.Exception ? line.message + "\n" + line.stackTrace : line.message;

    internal bool IsCollapse { get => m_isCollapse; set => m_isCollapse = value; }

    private void DrawWindow(int windowId)
    {
        var skin = Gui.Skin;
        float screenWidth = Screen.Width;
        // Recomputed on each draw to follow the screen width: at 1000 the bar is 50 wide and its
        // thumb 100 high.
        skin.VerticalScrollbar.FixedWidth = screenWidth * 0.05f;
        skin.VerticalScrollbarThumb.FixedWidth = screenWidth * 0.05f;
        skin.VerticalScrollbarThumb.FixedHeight = screenWidth * 0.1f;

        // HandleLog sets Y to float.MaxValue to request the newest line; the position returned
        // here replaces it.
        m_scrollPosition = GuiLayout.BeginScrollView(m_scrollPosition);
        var style = s_lineStyle ??= LineStyle(skin);
        for (int i = 0; i < s_logs.Count; i++)
        {
            // Compares stored neighbours by message alone: A, A, B, A lists indices 0, 2 and 3,
            // even if the severities differ.
            if (!IsShown(i)) continue;
            var line = s_logs[i];
            Gui.ContentColor = s_logTypeColors.GetValueOrDefault(line.type, Color32.White);
            GuiLayout.Label(DisplayText(line), style);
        }
        GuiLayout.EndScrollView();
        // Without this reset the prompt and buttons would take the last listed line's colour.
        Gui.ContentColor = Color32.White;
        DrawPrompt(style);

        GuiLayout.BeginHorizontal();
        // Clearing comes after the loop over s_logs, so no index goes stale during it.
        if (GuiLayout.Button(s_clearLabel)) ClearLogs();
        m_isCollapse = GuiLayout.Toggle(m_isCollapse, s_collapseLabel, GuiLayout.ExpandWidth(false));
        GuiLayout.EndHorizontal();

        Gui.DragWindow(enableDrag ? m_titleBarRect : default);
    }

    private static GuiStyle LineStyle(GuiSkin skin)
    {
        // Cloned so that the larger font stays out of the skin's own label style.
        var style = skin.Label.Clone();
        style.FontSize = LineFontSize;
        return style;
    }
}
