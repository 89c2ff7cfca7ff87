using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.ScriptHost;

/// <summary>
/// A reset of the scripts while something still holds a script's callback for a later frame: the reset goes through,
/// the callback is never called (not into the old environment, not into the new one), and the new scripts work.
/// </summary>
public sealed class ResetWithPendingCallbacksTests : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);

    private readonly ScriptGame _game = new();
    private readonly List<Exception> _errors = new();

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
        Assert.Equal(["started"], _game.Printed);
    }

    private void Reset()
    {
        var before = CSLuaBridge.luaEnv;
        CSLuaEnvComponent.Create().ResetLuaEnvAndLoadScene("After", null);
        _game.Tick(2);
        Assert.Empty(_errors);
        Assert.NotSame(before, CSLuaBridge.luaEnv);
    }

    private void TickUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Guard;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("gave up waiting for " + what);
            _game.Loop.Tick(0);
            Thread.Sleep(1);
        }
    }

    private void TickFor(TimeSpan span)
    {
        var end = DateTime.UtcNow + span;
        while (DateTime.UtcNow < end)
        {
            _game.Loop.Tick(0);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void AnHttpRequestStillRunning_IsCancelled_AndItsAnswerReachesNoScript()
    {
        using var server = new LoopbackHttpServer(_ => "late"u8.ToArray()) { Hang = true };
        CSLuaBridge.luaEnv!.SetGlobal("url", server.BaseUrl + "held");
        StartScript("NetManagerCS():_HttpGetRequest(url, nil, function(d) called() end)");
        TickUntil(() => server.Targets.Count == 1, "the request");

        Reset();

        TickUntil(() => server.HungUp == 1, "the request to be cancelled");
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
}
