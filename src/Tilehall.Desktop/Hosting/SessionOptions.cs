namespace Tilehall.Desktop.Hosting;

/// <summary>Where a game session finds its game and keeps its data.</summary>
public sealed record SessionOptions
{
    public required string GameDir { get; init; }
    public string? Scene { get; init; }
    public required string DataDir { get; init; }
    public required string ScriptKey { get; init; }
    /// <summary>Overrides game.json's "scriptBudget" (default 5 s).</summary>
    public TimeSpan? ScriptBudget { get; init; }
    /// <summary>Receives each line of Lua's print; standard output when null.</summary>
    public Action<string>? Print { get; init; }
}
