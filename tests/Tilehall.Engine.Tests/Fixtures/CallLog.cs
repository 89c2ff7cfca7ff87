namespace Tilehall.Engine.Tests.Fixtures;

/// <summary>
/// Records lifecycle calls as "object.Hook" lines and runs actions registered for a line, so a test can
/// change the hierarchy from inside a callback.
/// </summary>
public static class CallLog
{
    public static readonly List<string> Lines = new();
    private static readonly Dictionary<string, Action> s_actions = new();

    public static void Reset()
    {
        Lines.Clear();
        s_actions.Clear();
    }

    /// <summary>Runs <paramref name="action"/> (once) when <paramref name="line"/> is next recorded.</summary>
    public static void On(string line, Action action) => s_actions[line] = action;

    public static void Record(string line)
    {
        Lines.Add(line);
        if (s_actions.Remove(line, out var action)) action();
    }

    /// <summary>The lines recorded since the last call, then forgets them.</summary>
    public static string[] Take()
    {
        var taken = Lines.ToArray();
        Lines.Clear();
        return taken;
    }
}
