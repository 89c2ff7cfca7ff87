using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tarn;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// The profiler of a developer run: once a second it sums up the frames just played (frame time, script time per
/// script-bound component class and per module, the ten largest of each, Lua memory and collections, draw calls and
/// messages from the game server) into <see cref="Latest"/> and raises <see cref="Second"/>. Script times are estimated
/// from a few timed "Update" calls a frame (see <see cref="ScriptProfiler"/>), so the profiler costs little more than
/// nothing; without one, no call is timed.
/// </summary>
public sealed class Profiler : IDisposable
{
    public const int Top = 10;

    // Counts full collections of the Lua heap: a finalised sentinel re-arms itself, so each cycle runs its __gc once.
    private const string CollectionCounter = """
        local cycles = 0
        local function arm() setmetatable({}, { __gc = function() cycles = cycles + 1; arm() end }) end
        arm()
        function __tilehall_gc_cycles() return cycles end
        """;

    private readonly GameSession _session;
    private readonly List<(string Component, string Module, double Seconds)> _times = new();
    private long _secondStart, _lastFrame;
    private int _frames, _drawCalls;
    private double _maxFrame;
    private Tilehall.Lua.LuaEnv? _counted;
    private long _cyclesBefore;

    public Profiler(GameSession session)
    {
        _session = session;
        ScriptProfiler.Enabled = true;
        ScriptProfiler.TakeTimes(_times);
        ScriptProfiler.TakeMessages();
        _secondStart = _lastFrame = Stopwatch.GetTimestamp();
        session.FrameStarting += OnFrame;
    }

    /// <summary>The figures of the last whole second; null until one has passed.</summary>
    public ProfileFigures? Latest { get; private set; }

    public event Action<ProfileFigures>? Second;

    private void OnFrame()
    {
        ScriptProfiler.BeginFrame();
        long now = Stopwatch.GetTimestamp();
        if (_frames > 0 || now != _lastFrame)
        {
            _maxFrame = Math.Max(_maxFrame, Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds);
            _drawCalls += _session.Loop.DrawList.Batches.Length;
            _frames++;
        }
        _lastFrame = now;
        double elapsed = Stopwatch.GetElapsedTime(_secondStart, now).TotalSeconds;
        if (elapsed < 1) return;
        Latest = Summarise(elapsed);
        _secondStart = now;
        _frames = _drawCalls = 0;
        _maxFrame = 0;
        Second?.Invoke(Latest);
    }

    private ProfileFigures Summarise(double seconds)
    {
        ScriptProfiler.TakeTimes(_times);
        int frames = Math.Max(1, _frames);
        double PerFrame(double total) => total * 1000 / frames;
        var byClass = _times.GroupBy(t => t.Component).Select(g => (g.Key, PerFrame(g.Sum(t => t.Seconds))))
            .OrderByDescending(t => t.Item2).Take(Top).ToList();
        var byModule = _times.GroupBy(t => t.Module).Select(g => (g.Key, PerFrame(g.Sum(t => t.Seconds))))
            .OrderByDescending(t => t.Item2).Take(Top).ToList();
        var (memory, collections) = LuaHeap();
        return new ProfileFigures(
            _frames, seconds * 1000 / frames, _maxFrame, PerFrame(_times.Sum(t => t.Seconds)), byClass, byModule,
            memory, collections, _drawCalls / frames, (int)Math.Round(ScriptProfiler.TakeMessages() / seconds));
    }

    private (long Bytes, long Collections) LuaHeap()
    {
        if (CSLuaBridge.luaEnv is not { IsDisposed: false } env) return (0, 0);
        try
        {
            if (!ReferenceEquals(env, _counted))
            {
                env.DoString(CollectionCounter, "=[tilehall profiler]");
                _counted = env;
                _cyclesBefore = 0;
            }
            long cycles = env.DoString("return __tilehall_gc_cycles()", "=[tilehall profiler]") is [long n, ..] ? n : 0;
            long since = cycles - _cyclesBefore;
            _cyclesBefore = cycles;
            return (env.MemoryBytes, since);
        }
        catch (Tilehall.Lua.LuaScriptException)
        {
            return (env.MemoryBytes, 0);        // a script replaced the counter: memory is still worth showing
        }
    }

    public void Dispose()
    {
        _session.FrameStarting -= OnFrame;
        ScriptProfiler.Enabled = false;
    }
}

/// <summary>One second of the profiler; times in milliseconds per frame.</summary>
public sealed record ProfileFigures(
    int Frames, double FrameMs, double MaxFrameMs, double ScriptMs,
    IReadOnlyList<(string Name, double Ms)> ByComponentClass, IReadOnlyList<(string Name, double Ms)> ByModule,
    long LuaBytes, long LuaCollections, int DrawCallsPerFrame, int MessagesPerSecond)
{
    /// <summary>The figures as one line (what --profile prints every second).</summary>
    public string Line
    {
        get
        {
            var text = new StringBuilder("profile: ");
            text.Append(CultureInfo.InvariantCulture, $"{Frames} frames, {FrameMs:F2} ms/frame (max {MaxFrameMs:F2}), scripts {ScriptMs:F3} ms/frame");
            Append(text, " by class", ByComponentClass);
            Append(text, " by module", ByModule);
            text.Append(CultureInfo.InvariantCulture, $"; lua {LuaBytes / 1024.0:F0} KB, {LuaCollections} collections; {DrawCallsPerFrame} draw calls/frame; {MessagesPerSecond} messages/s");
            return text.ToString();
        }
    }

    private static void Append(StringBuilder text, string title, IReadOnlyList<(string Name, double Ms)> top)
    {
        text.Append(';').Append(title).Append(' ');
        text.Append(top.Count == 0 ? "-" : string.Join(", ", top.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Name} {t.Ms:F3}"))));
    }
}
