using BenchmarkDotNet.Attributes;
using Tilehall.Lua;
using Tilehall.Lua.Modules;

namespace Tilehall.Bench;

/// <summary>
/// <c>rapidjson.decode</c> / <c>encode</c> called from Lua on a 5 KB message-shaped document (nested objects, arrays
/// of small integers, floats, escaped and non-ASCII strings), beside lua-cjson on stock Lua 5.4 (Debian's lua5.4 and
/// lua-cjson) doing the same loop over the same file in its own process. Per operation: one decode or one encode;
/// MB/s = 5153 bytes / Mean.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*JsonBench*'
/// </summary>
[MemoryDiagnoser, StableJob]
public class JsonBench
{
    private const int Batch = 500;

    private LuaEnv _env = null!;
    private Action _decode = null!, _encode = null!;
    private PeerProcess _peer = null!;

    [Params("decode", "encode")]
    public string Direction { get; set; } = "decode";

    [GlobalSetup]
    public void Setup()
    {
        string document = Path.Combine(BenchPaths.RepoRoot, "bench", "Tilehall.Bench", "Data", "message-5k.json");
        _env = new LuaEnv(new LuaSurface());
        _env.RegisterBuiltinModule("rapidjson", RapidJsonModule.Open);
        _env.SetGlobal("text", File.ReadAllText(document));
        _env.DoString($$"""
            local json, text = require "rapidjson", text
            local value = json.decode(text)
            function decode() for _ = 1, {{Batch}} do json.decode(text) end end
            function encode() for _ = 1, {{Batch}} do json.encode(value) end end
            """, "bench");
        _decode = _env.GetGlobal<Action>("decode")!;
        _encode = _env.GetGlobal<Action>("encode")!;
        _peer = new PeerProcess("lua5.4", Path.Combine(BenchPaths.RepoRoot, "bench", "Tilehall.Bench", "Peers", "json_peer.lua"), document);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _decode = _encode = null!;
        _env.Dispose();
        _peer.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public void LuaCjson_StockLua() => _peer.Run(Direction + " " + Batch);

    [Benchmark(OperationsPerInvoke = Batch)]
    public void RapidJson_FromLua() => (Direction == "decode" ? _decode : _encode)();
}
