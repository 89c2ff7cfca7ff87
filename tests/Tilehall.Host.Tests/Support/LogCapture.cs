/*
 * Listens to the engine log's static event from construction until Dispose, which also gives back
 * the console writer that was silenced.
 */
using Tilehall.Engine.Log;

namespace Tilehall.Host.Tests.Support;

/// <summary>Records every engine log line while alive, and keeps them off standard error.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the writer from before it
    /// is set to null.
    /// </summary>
    private readonly TextWriter? _console = EngineLog.Console;
    public List<(string Message, LogSeverity Severity)> Lines { get; } = new();

    public LogCapture()
    {
        EngineLog.Console = null;
        EngineLog.BindMainThread();
        EngineLog.LineLogged += Record;
    }

    private void Record(string message, string stackTrace, LogSeverity severity) => Lines.Add((message, severity));

    public void Dispose()
    {
        EngineLog.LineLogged -= Record;
        EngineLog.Console = _console;
    }
}
