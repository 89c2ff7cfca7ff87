using System.Numerics;
using System.Text;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Gui;
using Tilehall.Engine.Input;
using Tilehall.Engine.Log;
using Tilehall.Engine.Scene;
using EngineRect = Tilehall.Engine.Scene.Rect;

namespace Tarn;

/// <summary>
/// The in-game log viewer, on the child "Console" of "TSR": from its creation it records every engine log line (all of
/// <see cref="Tarn.Log"/>, the engine and the scripts), keeps the newest <see cref="maxLogs"/>, and shows them in a
/// scrolling window when toggled by a key or a shake. Scripts can add lines with <see cref="AddLog"/>.
/// </summary>
/// <remarks>The window is drawn in Console.Window.cs.</remarks>
#pragma warning disable IDE1006 // script-facing names
public partial class Console : Behaviour, IGuiHandler
{
    /// <summary>One stored line.</summary>
    public struct Log
    {
        public string message;
        public string stackTrace;
        public LogSeverity type;
    }

    public KeyCode toggleKey = KeyCode.BackQuote;
    // Not Escape: that key belongs to the game (the table asks "Leave the table?" on it).
    public KeyCode toggleKey2 = KeyCode.F12;
    public bool shakeToOpen = true;
    /// <summary>Compared with the squared length of the accelerometer vector, in g².</summary>
    public float shakeAcceleration = 4f;
    public bool restrictLogCount = true;
    public bool enableDrag;

    private Vector2 m_scrollPosition;
    private bool m_isCollapse;
    private bool m_isVisible;
    private EngineRect m_titleBarRect = new(0, 0, 10000, 20);
    private EngineRect m_windowRect = new(m_margin, m_margin, Screen.Width - 2 * m_margin, Screen.Height - 2 * m_margin);

    /// <summary>Master switch of the toggle keys and the shake; lines are captured either way.</summary>
    public static bool IsOn = true;

    public static int maxLogs = 1000;

    private static readonly List<Log> s_logs = new();
    private static readonly Queue<string> s_cachedLog = new();
    private static readonly StringBuilder s_cachedLogStringBuilder = new(1000);
    private static Console? s_instance;

    private readonly LogLineHandler _handleLog;

    public Console() => _handleLog = HandleLog;

    /// <summary>The console under "TSR", made on first use.</summary>
    public static Console GetInstance()
    {
        if (EngineObject.IsNull(s_instance)) s_instance = (Console)Common.AddTSRSceneObject("Console", "Tarn.Console");
        return s_instance!;
    }

    /// <summary>Adds a line as if it had been logged (creating the console first when there is none); <paramref name="moduleType"/> is not used.</summary>
    public static void AddLog(string message, string stackTrace, LogSeverity type, string moduleType = "")
    {
        _ = moduleType;
        GetInstance().HandleLog(message, stackTrace, type);
    }

    /// <summary>The cached lines under a header, or the empty string when there are none (the host caches none).</summary>
    public static string CachedLogString
    {
        get
        {
            if (s_cachedLog.Count == 0) return "";
            var sb = s_cachedLogStringBuilder;
            sb.Clear();
            sb.Append("#### GameUin:").Append("####\n");
            foreach (var line in s_cachedLog) sb.Append(line.Trim('\0')).Append('\n');
            return sb.ToString();
        }
    }

    /// <summary>Whether the window is shown.</summary>
    public bool IsVisible => m_isVisible;

    /// <summary>The stored lines, oldest first.</summary>
    internal static IReadOnlyList<Log> Logs => s_logs;

    /// <summary>Forgets every stored line (the window's "Clear").</summary>
    internal static void ClearLogs() => s_logs.Clear();

    /// <summary>Stores a line, makes the view follow the newest line and trims the store to <see cref="maxLogs"/>.</summary>
    public void HandleLog(string message, string stackTrace, LogSeverity type)
    {
        s_logs.Add(new Log { message = message, stackTrace = stackTrace, type = type });
        m_scrollPosition.Y = float.MaxValue;
        if (restrictLogCount && s_logs.Count > maxLogs) s_logs.RemoveRange(0, s_logs.Count - Math.Max(0, maxLogs));
    }

    protected override void OnEnable() => EngineLog.LineLogged += _handleLog;

    protected override void OnDisable() => EngineLog.LineLogged -= _handleLog;

    protected override void Update()
    {
        if (!IsOn) return;
        bool toggled = Input.GetKeyDown(toggleKey) || Input.GetKeyDown(toggleKey2);
        if (toggled) m_isVisible = !m_isVisible;
        if (shakeToOpen && Input.Acceleration.LengthSquared() > shakeAcceleration) m_isVisible = !m_isVisible;
        UpdatePrompt(toggled);
    }
}
