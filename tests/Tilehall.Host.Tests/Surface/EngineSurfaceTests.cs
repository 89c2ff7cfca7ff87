/*
 * Runs engine.lua against the engine's files, scenes, input, HTTP and delegate conversions. The
 * constructor prepares everything the script expects to find: a resource file, a scene, a loopback
 * server and a folder beyond the game's own. Probes expose these, play input, and call back Lua
 * functions the script has stored.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Tilehall.Engine.Http;
using Tilehall.Engine.Input;
using Tilehall.Engine.Loop;
using Tilehall.Host.Tests.Support;
using Tilehall.Lua;

namespace Tilehall.Host.Tests.Surface;

/// <summary>engine.lua: the engine and core-library equivalents scripts use, and the general callable signatures.</summary>
public sealed class EngineSurfaceTests : IDisposable
{
    private readonly ScriptedInputSource _input = new();
    private readonly SurfaceScript _script;
    /// <summary>
    /// Ignores the target, so each path gets the same body.
    /// </summary>
    private readonly LoopbackHttpServer _http = new(_ => Encoding.UTF8.GetBytes("hello over http"));
    /// <summary>
    /// Lies beside the game folder rather than in it, under a unique name so that parallel runs do
    /// not collide.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "tilehall-outside-" + Guid.NewGuid().ToString("N"));

    public EngineSurfaceTests()
    {
        _script = new SurfaceScript(_input);
        var game = _script.Game;
        Directory.CreateDirectory(Path.Combine(game.Resources, "notes"));
        File.WriteAllText(Path.Combine(game.Resources, "notes", "hello.txt"), "hello from the game folder");
        game.WriteScene("SurfaceScene", """{ "objects": [ { "name": "FromTheScene" } ] }""");
        Directory.CreateDirectory(_outside);

        _script.Probe("input", Input);
        _script.Probe("screen", which => which == "width" ? EngineLoop.Current.Renderer.ScreenWidth : EngineLoop.Current.Renderer.ScreenHeight);
        _script.Probe("paths", which => which == "data" ? game.DataDir : game.Folder);
        _script.Probe("outside", _ => Directory.Exists(_outside));
        _script.Probe("http", _ => _http.BaseUrl);
        // Needs the entire message to be equal, and returns null when no line matches.
        _script.Probe("log", line => _script.Log.Lines.Where(l => l.Message == line).Select(l => l.Severity.ToString()).FirstOrDefault());
        // Puts a link to the outside folder in the data directory and returns the link's own path.
        // The "outside" probe then tells whether the target still exists after the script has
        // worked on the link.
        _script.Probe("symlink", name => Directory.CreateSymbolicLink(Path.Combine(game.DataDir, name!), _outside).FullName);
        // The script must have filled the global table "callables" before it uses this probe.
        _script.Probe("callables", _ => CallEveryGeneralSignature(CSLuaBridge.luaEnv!.GetGlobal<LuaTable>("callables")!));
    }

    public void Dispose()
    {
        _script.Dispose();
        _http.Dispose();
        // Directory.Delete throws when the folder is missing, so the test also fails here if the
        // script got it removed.
        Directory.Delete(_outside, recursive: true);
    }

    [Fact]
    public void TheEngineEquivalents_WorkFromScripts() => _script.Run("engine.lua");

    private object? Input(string? command)
    {
        var words = command!.Split(' ');
        // "key Space" presses and holds, "touch 10 20" puts finger 0 down at that point, and any
        // other word lifts the finger and releases Space. Space is the only key released. The
        // switch result is discarded; the arms matter for their calls.
        _ = words[0] switch
        {
            "key" => _input.Press(Enum.Parse<KeyCode>(words[1])).NextFrame(),
            "touch" => _input.Touch(0, new Vector2(float.Parse(words[1]), float.Parse(words[2]))).NextFrame(),
            _ => _input.EndTouch(0).Release(KeyCode.Space).NextFrame(),
        };
        return null;
    }

    // The general callable signatures scripts hand to the host, each converted from the Lua function the script
    // stored under its name and called once.
    private static string CallEveryGeneralSignature(LuaTable t)
    {
        // Each Get converts the stored Lua function to the delegate type asked for; a missing
        // entry fails at the call.
        t.Get<Action>("none")!();
        t.Get<Action<string>>("string")!("s");
        t.Get<Action<double>>("double")!(0.5);
        t.Get<Action<int>>("int")!(3);
        t.Get<Action<bool>>("bool")!(true);
        t.Get<Action<float>>("float")!(0.25f);
        // uint.MaxValue does not fit an int, so it shows whether the unsigned argument arrives
        // intact.
        t.Get<Action<int, uint, string, string>>("message")!(2, uint.MaxValue, "r", "{}");
        // The one delegate whose return value is used: a function raising 3 to the power 2 would
        // make the probe answer "ease 9".
        double eased = t.Get<Func<double, double, double>>("ease")!(3, 2);
        // The callback only needs a download object to receive, so the transfer is never awaited
        // and is aborted right after.
        var download = HttpDownload.Get("http://127.0.0.1:1/x");
        t.Get<Action<HttpDownload>>("http")!(download);
        download.Abort();
        t.Get<Action<ZipEntry>>("entry")!(new ZipEntry("e.txt"));
        var routine = t.Get<IEnumerator>("routine")!;
        // Steps the Lua routine to its end, so the stored routine has to finish by itself.
        while (routine.MoveNext()) { }
        return "ease " + eased;
    }
}
