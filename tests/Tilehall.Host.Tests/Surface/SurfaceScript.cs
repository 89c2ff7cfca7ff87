using System.Collections;
using Tilehall.Engine.Input;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Surface;

/// <summary>
/// Runs one Lua file of Data/Surface in a headless game (temporary game folder, enciphered modules, engine loop,
/// "TSR"). The file's tests run in order inside one frame routine, so a test can let frames pass (<c>frames(n)</c>,
/// <c>wait_until(f, what)</c>); what only the host can see comes back through probes, C# functions the test class
/// registers by name and the script calls as <c>probe(name, arg)</c>. Lua's assertions and the harness are in
/// Data/Surface/harness.lua.
/// </summary>
internal sealed class SurfaceScript : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    private readonly Dictionary<string, Func<string?, object?>> _probes = new(StringComparer.Ordinal);
    private readonly bool _ownsGame;

    public SurfaceScript(IInputSource? input = null) : this(new ScriptGame(input: input), ownsGame: true) { }

    /// <summary>Runs in a game someone else made (and disposes of).</summary>
    public SurfaceScript(ScriptGame game, bool ownsGame = false)
    {
        Log = new EngineLogCapture();
        Game = game;
        _ownsGame = ownsGame;
    }

    public ScriptGame Game { get; }
    public EngineLogCapture Log { get; }

    /// <summary>The folder the Lua files are copied to.</summary>
    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "Data", "Surface");

    public void Probe(string name, Func<string?, object?> probe) => _probes[name] = probe;

    /// <summary>Runs <paramref name="file"/>'s tests (a file of <paramref name="folder"/>, by default
    /// <see cref="DataFolder"/>); fails with every failing test's message and traceback.</summary>
    public void Run(string file, string? folder = null)
    {
        var env = CSLuaBridge.luaEnv!;
        string current = "(loading)";
        string? failures = null;
        bool realtime = false;
        Exception? unhandled = null;
        env.SetGlobal("probe", (Func<string, string?, object?>)((name, arg) =>
            _probes.TryGetValue(name, out var p) ? p(arg) : throw new ArgumentException($"no probe '{name}'")));
        env.SetGlobal("__host", (Action<string, string?>)((what, text) =>
        {
            switch (what)
            {
                case "start": current = text ?? ""; break;
                case "realtime": realtime = text == "on"; break;
                case "done": failures = text ?? ""; break;
            }
        }));
        env.DoString(File.ReadAllBytes(Path.Combine(DataFolder, "harness.lua")), "@harness.lua");
        env.DoString(File.ReadAllBytes(Path.Combine(folder ?? DataFolder, file)), "@" + file);

        var runner = new SceneObject("SurfaceRunner");
        SceneObject.DontDestroyOnLoad(runner);
        void OnError(Exception ex) => unhandled ??= ex;
        EngineLoop.UnhandledError += OnError;
        try
        {
            runner.AddComponent<RoutineHost>().StartRoutine(env.GetGlobal<IEnumerator>("__run")!);
            var deadline = DateTime.UtcNow + Guard;
            while (failures is null)
            {
                if (unhandled is not null) Assert.Fail($"{file}: '{current}' raised outside the harness: {unhandled}");
                if (DateTime.UtcNow > deadline) Assert.Fail($"{file} did not finish within {Guard.TotalSeconds} s; it was running '{current}'");
                Game.Loop.Tick(1f / 60);
                if (realtime) Thread.Sleep(1);
            }
        }
        finally { EngineLoop.UnhandledError -= OnError; }
        Assert.True(failures.Length == 0, $"{file}:\n{failures}");
    }

    public void Dispose()
    {
        try { if (_ownsGame) Game.Dispose(); }
        finally { Log.Dispose(); }
    }

    /// <summary>Carries the test routine; survives the scene loads the scripts make.</summary>
    private sealed class RoutineHost : Behaviour;
}
