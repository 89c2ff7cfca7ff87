/*
 * Steps through the words of a command line with one forward-only cursor, which the option loops
 * of the commands share. A loop tests AtEnd, takes a flag, then calls the typed reader that flag
 * needs. Malformed values surface as UsageException naming the flag.
 */
namespace Tilehall.Desktop.Cli;

/// <summary>Walks the words of a command line: flags with values, switches and positional words.</summary>
internal sealed class ArgReader(IReadOnlyList<string> args, int start)
{
    private int _next = start;

    public bool AtEnd => _next >= args.Count;

    public string Peek() => args[_next];

    public string Take() => args[_next++];

    public string TakeValue(string flag)
    {
        // A following word that starts with "--" counts as a missing value, so "--game --out x"
        // fails at --game. A single dash passes, which lets "-5" reach TakeInt and its minimum
        // check.
        if (AtEnd || args[_next].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{flag} needs a value");
        return args[_next++];
    }

    /// <summary>A positive number of seconds, fractions allowed.</summary>
    public double TakeSeconds(string flag)
    {
        string text = TakeValue(flag);
        // The upper bound keeps the result within what a TimeSpan can hold, since
        // TimeSpan.FromSeconds throws on more.
        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double value)
            || !double.IsFinite(value) || value <= 0 || value > TimeSpan.MaxValue.TotalSeconds)
            throw new UsageException($"{flag} needs a number of seconds above 0, not '{text}'");
        return value;
    }

    public int TakeInt(string flag, int min)
    {
        string text = TakeValue(flag);
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int value) || value < min)
            throw new UsageException($"{flag} needs a whole number of at least {min}, not '{text}'");
        return value;
    }
}
