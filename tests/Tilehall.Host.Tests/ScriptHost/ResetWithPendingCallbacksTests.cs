/*
 * Runs the engine loop of a temporary ScriptGame by hand, with servers on the loopback address for
 * the network cases. Those tests set the Lua globals their script reads, call StartScript to leave
 * an operation pending, and use TickUntil to wait until it is really under way. Reset then swaps
 * the Lua environment, or a plain scene load takes its place. After that the test provokes what
 * would have fired the callback and keeps ticking so that it could arrive. The evidence is in two
 * lists: _game.Printed, where the callback would write "called back", and _errors, filled from the
 * loop's static event.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Net.Support;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.ScriptHost;

/// <summary>
/// A reset of the scripts (or, for HTTP, a scene change) while something still holds a script's callback for a later frame: the reset goes through,
/// the callback is never called (not into the old environment, not into the new one), and the new scripts work.
/// </summary>
public sealed class ResetWithPendingCallbacksTests : IDisposable
{
    /// <summary>
    /// Limits each TickUntil wait, and each single read in ClosedByPeer.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);

    private readonly ScriptGame _game = new();
    private readonly List<Exception> _errors = new();

    /// <summary>
    /// The scene file has to exist before a test loads "After", and it brings a "TSR" object of its
    /// own. The handler goes on a static event, so Dispose must take it off again or it would
    /// outlive the test.
    /// </summary>
    public ResetWithPendingCallbacksTests()
    {
        _game.WriteScene("After", """{ "objects": [ { "name": "TSR" } ] }""");
        EngineLoop.UnhandledError += _errors.Add;
    }

    public void Dispose()
    {
        EngineLoop.UnhandledError -= _errors.Add;
        _game.Dispose();
    }

    /// <summary>A script component under "TSR" whose Start runs <paramref name="start"/> (Lua; `called()` is its callback's body).</summary>
    private void StartScript(string start)
    {
        // Doubled braces mark the interpolation, so single braces in the Lua text stay literal.
        // Globals used by the inserted code must be set before this call, because Start runs
        // within it.
        _game.WriteModule("test.Waiter", $$"""
            local Waiter = class("test.Waiter")
            local function called() print("called back") end
            function Waiter:Start()
              {{start}}
              print("started")
            end
            return Waiter
            """);
        var go = new SceneObject("Waiter");
        go.SetParent(_game.Tsr);
        go.AddComponentLua("test.Waiter");
        _game.Tick();
        // The exact match shows that Start ran to its end and that no callback has printed yet. It
        // also means nothing may print before this point, so a test can call this method only
        // once.
        Assert.Equal(["started"], _game.Printed);
    }

    private void Reset()
    {
        // Kept to prove that the environment was replaced: the checks below want a different
        // object, and one that can run code.
        var before = CSLuaBridge.luaEnv;
        CSLuaEnvComponent.Create().ResetLuaEnvAndLoadScene("After", null);
        _game.Tick(2);
        Assert.Empty(_errors);
        Assert.NotSame(before, CSLuaBridge.luaEnv);
        Assert.Equal("2", _game.Lua("return 1 + 1"));
    }

    // Whether the peer closed the connection (everything it sent read and dropped) within the guard.
    private static bool ClosedByPeer(TcpClient connection)
    {
        // The timeout applies to each read, not to the whole drain. When it expires, the read
        // throws an IOException that the filter below lets through, so the test ends with that
        // exception rather than a false result.
        connection.ReceiveTimeout = (int)Guard.TotalMilliseconds;
        var buffer = new byte[4096];
        try
        {
            // Read returns 0 only once the peer has closed its side, so bytes already sent, such
            // as the upgrade request, are discarded first.
            while (connection.GetStream().Read(buffer) > 0) { }
            return true;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset }) { return true; }
    }

    private void TickUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Guard;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("gave up waiting for " + what);
            // Passes 0 where ScriptGame.Tick passes 1/60: the wait is measured by the wall clock,
            // and the sleep gives the server's tasks time to run between frames.
            _game.Loop.Tick(0);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Showing that a callback does not come needs a fixed stretch of frames, since there is no
    /// event to wait for.
    /// </summary>
    private void TickFor(TimeSpan span)
    {
        var end = DateTime.UtcNow + span;
        while (DateTime.UtcNow < end)
        {
            _game.Loop.Tick(0);
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnHttpRequestStillRunning_IsCancelled_AndItsAnswerReachesNoScript(bool resetTheScripts)
    {
        using var server = new LoopbackHttpServer(_ => "late"u8.ToArray()) { Hang = true };
        CSLuaBridge.luaEnv!.SetGlobal("url", server.BaseUrl + "held");
        StartScript("NetManagerCS():_HttpGetRequest(url, nil, function(d) called() end)");
        // The server records the target before it holds the request, so from here on there is a
        // request in flight to cancel.
        TickUntil(() => server.Targets.Count == 1, "the request");

        if (resetTheScripts) Reset();
        else Tilehall.Engine.Scenes.SceneLoader.Load("After");

        TickUntil(() => server.HungUp == 1, "the request to be cancelled");
        // The cancelled request has already left its hold. Releasing serves the later one: Hang
        // stays true, but a released server answers at once, with the same "late" body for any
        // target.
        server.Release();
        TickFor(TimeSpan.FromMilliseconds(200));
        Assert.DoesNotContain("called back", _game.Printed);

        // The new scripts' requests still go and come back.
        CSLuaBridge.luaEnv!.DoString($"""
            NetManagerCS():_HttpGetRequest("{server.BaseUrl}again", nil, function(d) print("new scripts got " .. d.text) end)
            """);
        TickUntil(() => _game.Printed.Contains("new scripts got late"), "the new scripts' answer");
        Assert.Empty(_errors);
    }

    [Fact]
    public void AGameClientStillConnecting_ReachesNoScript()
    {
        // Accepts the connection and never answers the WebSocket upgrade.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var accepted = listener.AcceptTcpClientAsync();
            CSLuaBridge.luaEnv!.SetGlobal("address", listener.LocalEndpoint.ToString());
            StartScript("""
                local client = Tessera.NetClient.TesseraClient()
                client:SetProtoModel(Tessera.NetClient.TesseraClientProtoMode.Json)
                client:On("connected", function(u) called() end)
                client:On("disconnect", function(code) called() end)
                client:InitClient(address, -1)
                """);
            // Past this point accepted is complete, so reading its Result does not block.
            TickUntil(() => accepted.IsCompleted, "the connection");

            Reset();

            Assert.True(ClosedByPeer(accepted.Result), "the socket was closed");
            accepted.Result.Dispose();
            TickFor(TimeSpan.FromMilliseconds(200));
            Assert.DoesNotContain("called back", _game.Printed);
            Assert.Empty(_errors);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void AConnectedGameClient_ItsPendingRequestAndListeners_ReachNoScript()
    {
        using var server = new TestGameServer();
        var requested = new TaskCompletionSource();
        // Without asynchronous continuations, SetResult could run the server's reply inline on the
        // test's thread, which also drives the loop.
        var answer = new TaskCompletionSource<JsonObject?>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Server.Routes.RegisterAsync("test.held", (_, _) =>
        {
            requested.TrySetResult();
            return new ValueTask<JsonObject?>(answer.Task);
        });
        CSLuaBridge.luaEnv!.SetGlobal("address", server.Address);
        StartScript("""
            local client = Tessera.NetClient.TesseraClient()
            client:SetProtoModel(Tessera.NetClient.TesseraClientProtoMode.Json)
            client:On("connected", function(u)
              -- This callback keeps its client: a cycle through both heaps.
              client:Request("test.held", "{}", function(r) called() end)
              print("connected")
            end)
            client:On("disconnect", function(code) called() end)
            client:On("echo.onPush", function(data) called() end)
            client:InitClient(address, -1)
            """);
        // The request is sent from the "connected" callback, so its arrival also proves that the
        // handshake finished before the reset.
        TickUntil(() => requested.Task.IsCompleted, "the request");

        Reset();

        // Two triggers follow in turn: the late answer for the request callback, then the server's
        // stop for the disconnect callback, each with its own frames.
        answer.SetResult(new JsonObject { ["late"] = true });
        TickFor(TimeSpan.FromMilliseconds(200));
        server.Stop();
        TickFor(TimeSpan.FromMilliseconds(300));
        Assert.DoesNotContain("called back", _game.Printed);
        Assert.Empty(_errors);
    }

    [Fact]
    public void AConnectedCustomModeClient_ItsMessageAndDisconnectCallbacks_ReachNoScript()
    {
        using var server = new TestGameServer();
        CSLuaBridge.luaEnv!.SetGlobal("address", server.Address);
        StartScript("""
            local net = NetManagerCS()
            -- The disconnect callback keeps its client (as scripts' callbacks do): a cycle through both heaps.
            net:RegProcessMessage(function(type, id, route, body) called() end)
            net:RegDisconnect(function(code) called(net) end)
            net:RegResetCallback(function() called() end)
            net:On("connected", function(u) print("connected") end)
            net:InitClient(address, -1)
            """);
        // Without a finished handshake, stopping the server later would not exercise the
        // disconnect callback of a connected client.
        TickUntil(() => _game.Printed.Exists(p => p.StartsWith("connected")), "the handshake");

        Reset();

        server.Stop();
        TickFor(TimeSpan.FromMilliseconds(300));
        Assert.DoesNotContain("called back", _game.Printed);
        Assert.Empty(_errors);
    }

    [Fact]
    public void AScriptWaitingOnATimer_IsNotCalledAfterwards()
    {
        StartScript("""self.csComp:YieldAndCallback(Engine.WaitForSeconds(1), function() called() end)""");

        Reset();

        // 120 frames of 1/60 s make 2 s, well beyond the 1 s wait, so a timer that survived the
        // reset would have fired.
        _game.Tick(120);
        Assert.DoesNotContain("called back", _game.Printed);
        Assert.Empty(_errors);
    }
}
