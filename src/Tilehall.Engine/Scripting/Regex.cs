using System.Text.RegularExpressions;

namespace Tilehall.Engine.Scripting;

/// <summary>
/// Regular expressions for scripts (.NET syntax, culture-invariant). Every match is bounded in time: a pattern that
/// backtracks without end on some input raises an error after <see cref="TimeoutMilliseconds"/> instead of freezing
/// the frame. Matches come back as lists of strings.
/// </summary>
public sealed class Regex
{
    public const int TimeoutMilliseconds = 250;

    private readonly System.Text.RegularExpressions.Regex _regex;

    public Regex(string pattern) : this(pattern, ignoreCase: false) { }

    public Regex(string pattern, bool ignoreCase) =>
        _regex = new System.Text.RegularExpressions.Regex(pattern,
            RegexOptions.CultureInvariant | (ignoreCase ? RegexOptions.IgnoreCase : RegexOptions.None),
            System.TimeSpan.FromMilliseconds(TimeoutMilliseconds));

    public string Pattern => _regex.ToString();

    public bool IsMatch(string input) => Bounded(() => _regex.IsMatch(input));

    /// <summary>The first match: the matched text, then each group's text ("" for a group that took no part); nil when nothing matches.</summary>
    public string[]? Match(string input) => Bounded(() =>
    {
        var m = _regex.Match(input);
        return m.Success ? m.Groups.Cast<Group>().Select(g => g.Value).ToArray() : null;
    });

    /// <summary>The text of every match, in order.</summary>
    public string[] Matches(string input) => Bounded(() => _regex.Matches(input).Select(m => m.Value).ToArray());

    /// <summary>Replaces every match; $1, ${name} and $$ in <paramref name="replacement"/> work as in .NET.</summary>
    public string Replace(string input, string replacement) => Bounded(() => _regex.Replace(input, replacement));

    public string[] Split(string input) => Bounded(() => _regex.Split(input));

    /// <summary><paramref name="text"/> with every character that means something in a pattern escaped.</summary>
    public static string Escape(string text) => System.Text.RegularExpressions.Regex.Escape(text);

    private T Bounded<T>(Func<T> match)
    {
        try { return match(); }
        catch (RegexMatchTimeoutException)
        {
            throw new TimeoutException($"regular expression '{_regex}' gave up after {TimeoutMilliseconds} ms");
        }
    }
}
