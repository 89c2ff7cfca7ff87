using System.Globalization;
using System.Numerics;
using Tilehall.Engine.Input;

namespace Tilehall.Desktop.Raylib;

/// <summary>
/// Input played into the window at given frames, on top of the real devices, so a run of the real window can be
/// driven from outside (the window tests click buttons this way). One step per line: a frame number, then one of
/// "move X Y" (window pixels), "press", "release", "key NAME", "keyup NAME", "shake", "type TEXT" (typed characters, the
/// rest of the line; '#' ends it there too); '#' starts a comment. A "press" and a "release" on the same frame are a
/// click within that frame.
/// Named by the TILEHALL_INPUT_SCRIPT environment variable.
/// </summary>
internal sealed class WindowInputScript
{
    public const string Variable = "TILEHALL_INPUT_SCRIPT";

    private readonly List<(int Frame, string Verb, string[] Args)> _steps;
    private readonly Dictionary<KeyCode, bool> _keys = new();

    private WindowInputScript(List<(int, string, string[])> steps) => _steps = steps;

    /// <summary>The script the environment names, or null; one that cannot be read is reported and not played.</summary>
    public static WindowInputScript? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            return Parse(File.ReadAllLines(path), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            Engine.Log.EngineLog.Error($"window: input script not played: {ex.Message}");
            return null;
        }
    }

    public static WindowInputScript Parse(IEnumerable<string> lines, string source)
    {
        var steps = new List<(int, string, string[])>();
        int lineNumber = 0;
        foreach (var raw in lines)
        {
            lineNumber++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                throw new FormatException($"{source}:{lineNumber}: expected 'FRAME VERB …', found '{line}'");
            var verb = parts[1];
            var args = verb == "type" ? [line[(line.IndexOf(" type ", StringComparison.Ordinal) + 6)..]] : parts[2..];
            bool ok = verb switch
            {
                "move" => args.Length == 2 && args.All(a => float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out _)),
                "press" or "release" or "shake" => args.Length == 0,
                "key" or "keyup" => args.Length == 1 && Enum.TryParse<KeyCode>(args[0], true, out _),
                "type" => args.Length > 0,
                _ => false,
            };
            if (!ok) throw new FormatException($"{source}:{lineNumber}: cannot understand '{line}'");
            steps.Add((frame, verb, args));
        }
        return new WindowInputScript(steps);
    }

    /// <summary>Takes the steps of <paramref name="frame"/> (1 is the first frame); true when it shakes. What they
    /// hold stays held over what the devices say (<see cref="Pointer"/>, <see cref="Button"/>, <see cref="KeyHeld"/>);
    /// a press and a release in the same frame make <see cref="Clicked"/>.</summary>
    public bool Advance(int frame)
    {
        bool shake = false, pressedHere = false;
        Clicked = false;
        Typed = "";
        foreach (var (at, verb, args) in _steps)
        {
            if (at != frame) continue;
            switch (verb)
            {
                case "move": Pointer = new Vector2(float.Parse(args[0], CultureInfo.InvariantCulture), float.Parse(args[1], CultureInfo.InvariantCulture)); break;
                case "press": Button = pressedHere = true; break;
                case "release": Clicked |= pressedHere; Button = false; break;
                case "key": _keys[Enum.Parse<KeyCode>(args[0], true)] = true; break;
                case "keyup": _keys[Enum.Parse<KeyCode>(args[0], true)] = false; break;
                case "shake": shake = true; break;
                case "type": Typed += args[0]; break;
            }
        }
        return shake;
    }

    public Vector2? Pointer { get; private set; }

    public bool? Button { get; private set; }

    /// <summary>The last frame pressed and released the button: a click within one frame.</summary>
    public bool Clicked { get; private set; }

    /// <summary>What the last frame typed.</summary>
    public string Typed { get; private set; } = "";

    public bool? KeyHeld(KeyCode key) => _keys.TryGetValue(key, out bool held) ? held : null;
}
