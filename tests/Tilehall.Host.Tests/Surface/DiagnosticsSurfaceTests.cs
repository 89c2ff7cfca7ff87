/*
 * Runs diagnostics.lua against the static log and on-screen console. Probes let the script look up
 * captured log lines, read console state and feed scripted key presses or device motion. Log and
 * console settings are process-wide, so Dispose sets them back to fixed values.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Tilehall.Engine.Input;

namespace Tilehall.Host.Tests.Surface;

/// <summary>diagnostics.lua: <see cref="Tarn.Log"/> and <see cref="Tarn.Console"/>.</summary>
public sealed class DiagnosticsSurfaceTests : IDisposable
{
    private readonly ScriptedInputSource _input = new();
    private readonly SurfaceScript _script;

    public DiagnosticsSurfaceTests()
    {
        _script = new SurfaceScript(_input);
        // The live list, not a snapshot, so the probes also see lines logged after this point.
        var lines = _script.Log.Lines;
        // Gives the severity of the first line containing the text, or null when there is none.
        _script.Probe("log", text => lines.Where(l => l.Message.Contains(text!, StringComparison.Ordinal)).Select(l => l.Severity.ToString()).FirstOrDefault());
        // The whole line must be a date and time stamp followed directly by the text; Regex.Escape
        // makes the text match literally.
        _script.Probe("stamp", text => lines.Any(l => Regex.IsMatch(l.Message, @"^\d\d/\d\d/\d\d \d\d:\d\d:\d\d" + Regex.Escape(text!) + "$")));
        _script.Probe("settings", _ => Tarn.Log.deviceName + "|" + Tarn.Log.logIgnoreModule);
        _script.Probe("console", what => what switch
        {
            "lines" => string.Join("|", Tarn.Console.Logs.Select(l => l.message)),
            "count" => Tarn.Console.Logs.Count,
            "visible" => Tarn.Console.GetInstance().IsVisible,
            "drag" => Tarn.Console.GetInstance().enableDrag,
            _ => Tarn.Console.Logs[^1] is var l ? $"{l.message}|{l.stackTrace}|{l.type}" : null,
        });
        _script.Probe("input", command =>
        {
            var words = command!.Split(' ');
            if (words[0] == "key")
            {
                // Down in one frame and up in the next, which makes a single key press.
                var key = Enum.Parse<KeyCode>(words[1]);
                _input.Press(key).NextFrame().Release(key).NextFrame();
            }
            else
            {
                // A one-frame jolt along z, then back to rest.
                _input.Accelerate(new Vector3(0, 0, float.Parse(words[1]))).NextFrame().Accelerate(Vector3.Zero).NextFrame();
            }
            return null;
        });
    }

    public void Dispose()
    {
        Tarn.Log.logLevel = 0;
        Tarn.Console.maxLogs = 1000;
        Tarn.Console.IsOn = true;
        _script.Dispose();
    }

    [Fact]
    public void TheLogAndTheConsole_WorkFromScripts() => _script.Run("diagnostics.lua");
}
