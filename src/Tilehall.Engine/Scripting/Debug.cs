using Tilehall.Engine.Log;

namespace Tilehall.Engine.Scripting;

/// <summary>The engine log for scripts, at its three everyday severities; any value is written as its text.</summary>
public static class Debug
{
    public static void Log(object? message) => EngineLog.Log(Text(message));
    public static void LogWarning(object? message) => EngineLog.Warning(Text(message));
    public static void LogError(object? message) => EngineLog.Error(Text(message));

    private static string Text(object? message) => message switch
    {
        null => "Null",
        bool b => b ? "true" : "false",
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };
}
