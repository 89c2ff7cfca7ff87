using Tilehall.Engine.Log;

namespace Tilehall.Host.Tests.Support;

/// <summary>Keeps every engine log line written while it lives, and keeps them off standard error.</summary>
internal sealed class EngineLogCapture : IDisposable
{
    private readonly TextWriter? _console = EngineLog.Console;

    public EngineLogCapture()
    {
        EngineLog.BindMainThread();
        EngineLog.Console = null;
        EngineLog.LineLogged += OnLine;
    }

    public List<(string Message, LogSeverity Severity)> Lines { get; } = [];

    public IEnumerable<string> Errors => Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Message);

    /// <summary>Asserts exactly one error line, starting with <paramref name="prefix"/> and mentioning <paramref name="detail"/>.</summary>
    public void AssertOneError(string prefix, string? detail = null)
    {
        string error = Assert.Single(Errors);
        Assert.StartsWith(prefix, error);
        if (detail is not null)
            Assert.Contains(detail, error);
    }

    private void OnLine(string message, string stackTrace, LogSeverity severity) => Lines.Add((message, severity));

    public void Dispose()
    {
        EngineLog.LineLogged -= OnLine;
        EngineLog.Console = _console;
    }
}
