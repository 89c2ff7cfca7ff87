/*
 * Drives the client from Lua against the game server, once through NetManagerCS, where one
 * callback gets responses and pushes as text, and once through TesseraClient with listeners by
 * route. Each connected test runs Lua chunks, ticks until a Lua condition holds and compares what
 * the scripts collected. The constructor puts the server's address in a static field that the
 * scripts read, and Dispose clears it.
 */
using Tilehall.Host.Tests.Net.Support;

namespace Tilehall.Host.Tests.Net.EndToEnd;

/// <summary>Scripts on the real game server: the game's own mode through <see cref="NetManagerCS"/>, and Json mode with Lua listeners.</summary>
public sealed class LuaClientTests : IDisposable
{
    private readonly NetHarness _net = new();
    private readonly TestGameServer _server = new();

    public LuaClientTests() => NetManagerCS.defaultServerAddress = _server.Address;

    public void Dispose()
    {
        NetManagerCS.defaultServerAddress = null;
        _server.Dispose();
        _net.Dispose();
    }

    private string? Lua(string code) => _net.Game.Lua(code);

    /// <summary>
    /// A Lua boolean comes back as its .NET text, hence "True" and not "true".
    /// </summary>
    private void TickUntilLua(string condition, string what) => _net.TickUntil(() => Lua("return " + condition) == "True", what);

    [Fact]
    public void CustomMode_TheScriptSendsOnTheProtocol_AndGetsResponsesAndPushesInItsMessageCallback()
    {
        // Each call is a chunk of its own, so what later chunks need (got, codes, net,
        // onConnected) is global. The -1 tells InitClient that the address already holds its port.
        Lua("""
            got, codes = {}, {}
            function onConnected(user) connected = user end
            net = NetManagerCS()
            net:RegProcessMessage(function(t, id, route, json) got[#got + 1] = t .. " " .. id .. " " .. route .. " " .. json end)
            net:RegDisconnect(function(code) codes[#codes + 1] = code end)
            net:On("connected", onConnected)
            net:InitClient(NetManagerCS.defaultServerAddress, -1)
            """);
        TickUntilLua("connected ~= nil", "the connected event");
        Assert.Equal("{}", Lua("return connected"));

        // In this mode the script chooses the ids itself: 7 and 8 for requests, 0 for a message
        // that expects no response.
        Lua("""
            local protocol = net.protocol
            protocol:send("echo.echo", 7, '{"a":1}')
            protocol:send("room.seat", 8, '{"seat":2,"name":"north"}')
            protocol:send("echo.push", 0, '{"b":2}')
            """);
        TickUntilLua("#got == 3", "two responses and a push");

        // The lines read type, id, route and body; 2 is a response and 3 a push. Raw strings take
        // the line endings of the source file, so they are brought to the \n that table.concat
        // uses.
        Assert.Equal(
            """
            2 7 echo.echo {"a":1}
            2 8 room.seat {"seat":3,"name":"north","tiles":[1,2,3]}
            3 0 echo.onPush {"b":2}
            """.ReplaceLineEndings("\n"),
            Lua("return table.concat(got, '\\n')"));
        Assert.Equal("0", Lua("return tostring(net.protocol.SignalIntensity)"));
        Assert.Equal("0", Lua("return tostring(#codes)"));

        // What the script added, it can remove: the same function gives the same listener.
        Lua("""
            net:RemoveListener("connected", onConnected)
            connected = nil
            net:SimulationNetPushMessage("connected", '{"again":true}')
            """);
        // Events and routes share one set of names, so the simulated push on "connected" would
        // have run onConnected again if it were still registered.
        Assert.Equal("True", Lua("return connected == nil"));
        Lua("net:RegProcessMessage(nil) net:RegDisconnect(nil) net = nil");
    }

    [Fact]
    public void JsonMode_LuaListenersGetTheConnectedUser_Responses_Pushes_AndTheDisconnectCode()
    {
        // The listeners get JSON as text and decode it themselves. The removed function would add
        // an entry of its own to log, so the final comparison also proves its removal.
        Lua("""
            local json = require "rapidjson"
            log = {}
            local function say(text) log[#log + 1] = text end
            net = Tessera.NetClient.TesseraClient()
            net:On("connected", function(user) say("connected " .. user) end)
            net:On("disconnect", function(code) say("disconnect " .. code) end)
            net:On("echo.onPush", function(data) say("push " .. json.decode(data).y) end)
            removed = function() say("removed listener called") end
            net:On("echo.onPush", removed)
            net:RemoveListener("echo.onPush", removed)
            net:InitClient(NetManagerCS.defaultServerAddress, -1)
            """);
        TickUntilLua("#log == 1", "the connected event");

        Lua("""
            net:Request("echo.echo", '{"x":1}', function(response) log[#log + 1] = "response " .. response end)
            net:Notify("echo.push", '{"y":2}')
            """);
        TickUntilLua("#log == 3", "the response and the push");
        Lua("""net:Request("echo.kick", '{"reason":"bye"}', function() end)""");
        TickUntilLua("#log == 4", "the kick");
        _net.TickFor(TimeSpan.FromMilliseconds(200));

        Assert.Equal("connected {}|response {\"x\":1}|push 2|disconnect 4", Lua("return table.concat(log, '|')"));
        Assert.Equal("True", Lua("return net.protocol == nil"));
    }

    [Fact]
    public void Scripts_SeeTheNetClassesAndTheirConstants()
    {
        // Joining with .. needs strings or numbers, so this also shows that the constants reach
        // scripts in such a form.
        Assert.Equal("1 5 connected 4 4",
            Lua("""
                local N = Tessera.NetClient
                return N.TesseraClientProtoMode.Custom .. " " .. N.NetError.MsgTypeError .. " " .. N.NetEventName.EConnected
                    .. " " .. N.PackageType.PKG_DATA .. " " .. N.Transporter.HeadLength
                """));
    }
}
