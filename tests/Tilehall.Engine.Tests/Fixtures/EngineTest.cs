using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;

namespace Tilehall.Engine.Tests.Fixtures;

/// <summary>Base of engine tests: a fresh loop per test, a quiet log, and the reported callback errors collected.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly EngineLoop Loop;
    protected readonly List<Exception> Errors = new();
    protected readonly List<string> LogLines = new();

    protected EngineTest()
    {
        EngineLog.Console = null;
        CallLog.Reset();
        Loop = new EngineLoop();
        EngineLoop.UnhandledError += Errors.Add;
        EngineLog.LineLogged += OnLine;
    }

    private void OnLine(string message, string stackTrace, LogSeverity severity) => LogLines.Add($"{severity}: {message}");

    public virtual void Dispose()
    {
        EngineLoop.UnhandledError -= Errors.Add;
        EngineLog.LineLogged -= OnLine;
        CallLog.Reset();
        GC.SuppressFinalize(this);
    }
}
