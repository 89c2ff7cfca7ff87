namespace Tilehall.Engine.Log;

/// <summary>Severities of the engine log.</summary>
public enum LogSeverity
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
