using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Lua;
using Tilehall.Lua.Modules;

namespace Tilehall.Bench;

/// <summary>
/// Client throughput on loopback: the real game server, in a process of its own (bench/FrameSource, so that encoding
/// the pushes does not share this process), pushes a burst, and the client receives, decodes and hands every push to
/// a Lua message callback (Custom mode, body as JSON text), the frame loop ticking at 60 frames per second of
/// wall-clock time (or as fast as it can, for the headroom). One operation is one push: pushes per second =
/// 1 s / Mean. A run that loses or repeats a push fails. No baseline in this process: the figure is absolute.
/// Allocated is this process's bytes per push, the socket's receive thread included.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*NetClientBench*'
/// </summary>
[StableJob(warmups: 1, iterations: 10), MemoryDiagnoser]
public class NetClientBench
{
    private const int Burst = 60_000;
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    private Process _source = null!;
    private EngineLoop _loop = null!;
    private LuaEnv _lua = null!;

    [Params("json", "compact")]
    public string Body { get; set; } = "json";

    [GlobalSetup]
    public void Setup()
    {
        if (!File.Exists(BenchPaths.FrameSource)) throw new FileNotFoundException("build the bench in Release first: missing " + BenchPaths.FrameSource);
        _source = Process.Start(new ProcessStartInfo(BenchPaths.FrameSource, Body)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        })!;
        string address = _source.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the frame source did not start");

        TypeResolver.RegisterGameAssembly(typeof(NetManagerCS).Assembly);
        _loop = new EngineLoop();
        _ = new SceneObject("TSR");
        _lua = new LuaEnv(ScriptSurface.Build());
        _lua.RegisterBuiltinModule("rapidjson", RapidJsonModule.Open);
        NetManagerCS.defaultServerAddress = address;
        _lua.DoString("""
            count, broken = 0, false
            net = NetManagerCS()
            net:RegProcessMessage(function(type, id, route, json)
                if type ~= 3 or route ~= "bench.onDeal" then broken = true end
                count = count + 1
            end)
            net:On("connected", function() connected = true end)
            net:InitClient(NetManagerCS.defaultServerAddress, -1)
            """);
        RunUntil("return connected == true", paced: false);
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public void PushesToLua_At60Fps() => ReceiveBurst(paced: true);

    [Benchmark(OperationsPerInvoke = Burst)]
    public void PushesToLua_Unpaced() => ReceiveBurst(paced: false);

    [GlobalCleanup]
    public void Cleanup()
    {
        _source.StandardInput.Close();
        if (!_source.WaitForExit(10_000)) _source.Kill();
        _source.Dispose();
    }

    private void ReceiveBurst(bool paced)
    {
        _lua.DoString("count = 0 net.protocol:send('bench.burst', 0, '{\"count\":" + Burst + "}')");
        RunUntil("return count >= " + Burst, paced);
        if ((string?)_lua.DoString("return tostring(count) .. tostring(broken)")[0] != Burst + "false")
            throw new InvalidOperationException("pushes were lost, repeated or wrong");
    }

    private void RunUntil(string condition, bool paced)
    {
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (!(bool)_lua.DoString(condition)[0]!)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the pushes did not arrive");
            _loop.Tick(1f / 60);
            if (!paced) continue;
            next += Frame;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }
}
