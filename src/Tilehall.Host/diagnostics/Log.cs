using System.Globalization;
using System.Text;
using Tilehall.Engine.Log;
using Tilehall.Engine.Scene;

namespace Tarn;

/// <summary>
/// The logging facade of the host and the scripts: a local time stamp, the tag in brackets and the
/// message, filtered by <see cref="logLevel"/> and handed to the engine log at the level's severity.
/// Levels: 1 Debug and 2 Info (information), 3 Waring (warning), 4 Error and 5 (error); others emit nothing.
/// </summary>
public class Log
{
    private const int ErrorLevel = 4;

    public static int logLevel = 0;
    public static string deviceName = "";
    public static string logIgnoreModule = "";

    // One shared line buffer: composing a line builds no intermediate strings. Main thread only.
    private static StringBuilder? s_logMessage;

    public static void Debug(string message, string module, Component? theObject = null) => WriteLog(1, module, message, theObject);
    public static void Info(string message, string module, Component? theObject = null) => WriteLog(2, module, message, theObject);
    public static void Waring(string message, string module, Component? theObject = null) => WriteLog(3, module, message, theObject);
    public static void Error(string message, string module, Component? theObject = null) => WriteLog(ErrorLevel, module, message, theObject);

    public static void Debug(string module, string format, params object?[] args) => WriteLog(1, ErrorLevel, module, format, args);
    public static void Info(string module, string format, params object?[] args) => WriteLog(2, ErrorLevel, module, format, args);
    public static void Waring(string module, string format, params object?[] args) => WriteLog(3, ErrorLevel, module, format, args);
    public static void Error(string module, string format, params object?[] args) => WriteLog(ErrorLevel, ErrorLevel, module, format, args);

    private static void WriteLog(int level, int errLevel, string module, string format, object?[]? args)
    {
        string text;
        try
        {
            text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, format, args) : format;
        }
        catch (FormatException ex)
        {
            WriteLog(errLevel, module, ex.StackTrace ?? ex.ToString(), null);
            return;
        }
        WriteLog(level, module, text, null);
    }

    private static void WriteLog(int level, string? module, string? message, Component? theObject)
    {
        _ = theObject;
        if (logLevel > level) return;
        var line = s_logMessage ??= new StringBuilder(1024);
        try
        {
            var now = DateTime.Now;
            Append2(line, now.Year % 100).Append('/');
            Append2(line, now.Month).Append('/');
            Append2(line, now.Day).Append(' ');
            Append2(line, now.Hour).Append(':');
            Append2(line, now.Minute).Append(':');
            Append2(line, now.Second);
            line.Append('[').Append(module).Append(']').Append(message);
            switch (level)
            {
                case 1 or 2: EngineLog.Log(line.ToString()); break;
                case 3: EngineLog.Warning(line.ToString()); break;
                case 4 or 5: EngineLog.Error(line.ToString()); break;
            }
        }
        finally
        {
            line.Length = 0;
        }
    }

    private static StringBuilder Append2(StringBuilder sb, int value) => sb.Append((char)('0' + value / 10)).Append((char)('0' + value % 10));
}
