/*
 * Points the network classes at a test game server and a loopback HTTP server while net.lua runs,
 * and lets the script move time forward by hand. The constructor replaces two process-wide
 * statics, the heartbeat clock and the default server address, and registers the probes; Dispose
 * puts the clock back and clears the address.
 */
using System.Text;
using Tessera.NetClient;
using Tilehall.Host.Tests.Net.Support;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Surface;

/// <summary>net.lua: the client facade, the protocol and the package reader on the real game server, and HTTP.</summary>
public sealed class NetSurfaceTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this still reads the clock that was
    /// set before the test.
    /// </summary>
    private readonly TimeProvider _clockBefore = HeartBeatService.Clock;
    private readonly ManualClock _clock = new();
    private readonly TestGameServer _server = new();
    private readonly LoopbackHttpServer _http = new(target => Encoding.UTF8.GetBytes("answer " + target));
    private readonly SurfaceScript _script = new();

    public NetSurfaceTests()
    {
        HeartBeatService.Clock = _clock;
        NetManagerCS.defaultServerAddress = _server.Address;
        _script.Probe("clock", ms => { _clock.AdvanceMilliseconds(double.Parse(ms!)); return null; });
        _script.Probe("http", _ => _http.BaseUrl);
        // Describes the first request for a target as method, X- headers and body, such as "POST
        // X-A=1 hello text/plain". The content type is added only for text types; null means no
        // such request arrived.
        _script.Probe("request", target => _http.Requests.Where(r => r.Target == target).Select(r =>
            $"{r.Method} {string.Join(",", r.Headers.Where(h => h.Key.StartsWith("X-")).Select(h => h.Key + "=" + h.Value))} {r.Body}"
            + (r.Headers.TryGetValue("Content-Type", out var type) && type.StartsWith("text/") ? " " + type : "")).FirstOrDefault());
        _script.Probe("log", text => _script.Log.Lines.Any(l => l.Message.EndsWith(text!, StringComparison.Ordinal)));
        _script.Probe("reset", _ => { CSLuaBridge.luaEnv!.GetGlobal<NetManagerCS>("net")!.Reset(); return null; });
    }

    public void Dispose()
    {
        // The finally block restores the statics and stops both servers even if disposing of the
        // script throws.
        try { _script.Dispose(); }
        finally
        {
            NetManagerCS.defaultServerAddress = null;
            HeartBeatService.Clock = _clockBefore;
            _server.Dispose();
            _http.Dispose();
        }
    }

    [Fact]
    public void TheNetClasses_WorkFromScripts_OnTheRealServer() => _script.Run("net.lua");
}
