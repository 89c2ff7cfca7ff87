namespace Tarn;

/// <summary>What runs the lines typed at the console's prompt (the runner supplies it; without one the console has no prompt).</summary>
internal interface IConsolePrompt
{
    /// <summary>Runs one line; the text to show (null for none) and whether it is an error.</summary>
    (string? Output, bool Failed) Run(string line);

    /// <summary>Lines run so far, oldest first (kept across runs by the runner).</summary>
    IReadOnlyList<string> History { get; }
}
