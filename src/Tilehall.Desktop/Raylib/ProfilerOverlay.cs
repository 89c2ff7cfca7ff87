/*
 * Shows profiler figures as a text panel that F3 switches on and off. The profiler object is
 * itself the on/off state: it exists exactly while the panel shows. The window loop calls
 * HandleKeys before it ticks the session and Draw just before the frame is presented, after the
 * game's own drawing.
 */
using System.Globalization;
using Raylib_cs;
using Tilehall.Desktop.Hosting;
using RL = Raylib_cs.Raylib;

namespace Tilehall.Desktop.Raylib;

/// <summary>The profiler's panel, toggled by F3 in source-layout runs: the last second's figures in the window's top-right
/// corner. The profiler only runs (and times scripts) while the panel shows.</summary>
internal sealed class ProfilerOverlay(GameSession session, OverlayText text) : IDisposable
{
    private static readonly Color Panel = new(0, 0, 0, 220);
    private static readonly Color Figure = new(225, 240, 225, 255);
    private static readonly Color Heading = new(150, 200, 255, 255);

    private Profiler? _profiler;

    /// <summary>Reads F3 from the frame just played (so window input scripts can press it too).</summary>
    public void HandleKeys()
    {
        if (!Tilehall.Engine.Input.Input.GetKeyDown(Tilehall.Engine.Input.KeyCode.F3)) return;
        // A new profiler starts without the figures of an earlier showing; switching off goes
        // through Dispose, so this object must stay usable afterwards.
        if (_profiler is null) _profiler = new Profiler(session);
        else Dispose();
    }

    public void Draw()
    {
        if (_profiler is null) return;
        var lines = new List<(string Text, Color Color)>();
        // Latest is null until a first measurement is ready. Both branches add at least one line,
        // which the Max below needs, as it throws on an empty list.
        if (_profiler.Latest is not { } f) lines.Add(("profiler: measuring…", Figure));
        else
        {
            lines.Add((Invariant($"frame {f.FrameMs:F2} ms (max {f.MaxFrameMs:F2}), {f.Frames} fps"), Figure));
            lines.Add((Invariant($"scripts {f.ScriptMs:F3} ms/frame"), Figure));
            lines.Add(("by component class", Heading));
            foreach (var (name, ms) in f.ByComponentClass) lines.Add((Invariant($"  {ms,7:F3}  {name}"), Figure));
            lines.Add(("by module", Heading));
            foreach (var (name, ms) in f.ByModule) lines.Add((Invariant($"  {ms,7:F3}  {name}"), Figure));
            lines.Add((Invariant($"lua {f.LuaBytes / 1024.0:F0} KB, {f.LuaCollections} collections/s"), Figure));
            lines.Add((Invariant($"{f.DrawCallsPerFrame} draw calls/frame, {f.MessagesPerSecond} messages/s"), Figure));
        }
        const int size = 16, step = size + 4, pad = 10;
        // The panel fits its widest line and stays 8 pixels from the right edge: text 300 wide
        // gives a width of 320, so in a 1280-pixel window x is 952 and the text starts at 962.
        float width = lines.Max(l => text.Width(l.Text, size)) + 2 * pad;
        float x = RL.GetScreenWidth() - width - 8, y = 8;
        RL.DrawRectangle((int)x, (int)y, (int)width, lines.Count * step + 2 * pad, Panel);
        foreach (var (line, color) in lines)
        {
            text.Draw(line, x + pad, y + pad, color, size);
            y += step;
        }
    }

    /// <summary>
    /// Taking a FormattableString delays formatting until the culture is given, so 1.5 prints with
    /// a point on every machine.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Does nothing when the panel is off, so repeated calls do no harm. The shared text object is
    /// left alone, since the window disposes it.
    /// </summary>
    public void Dispose()
    {
        _profiler?.Dispose();
        _profiler = null;
    }
}
