/*
 * Follows ResManager.LoadLua from a module name to the bytes of its script. With RemotLuaUrl set,
 * the script is fetched over HTTP; otherwise the update directory is tried before the built-in
 * copy, and both are deciphered. The outcomes differ in kind: bytes, null when a source was found
 * but gave nothing usable, or an exception when no local copy exists. ScriptGame writes the local
 * modules, and LoopbackHttpServer plays the remote side and records the requested targets.
 */
using System.Text;
using System.Text.RegularExpressions;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.ScriptHost;

public sealed class LoadLuaTests : IDisposable
{
    private readonly ScriptGame _game = new();
    /// <summary>
    /// The limit is static and outlives the test, so it is saved here and put back in Dispose.
    /// </summary>
    private readonly double _attemptLimit = LuaWWWLoad.attemptTimeoutSeconds;

    public void Dispose()
    {
        LuaWWWLoad.attemptTimeoutSeconds = _attemptLimit;
        _game.Dispose();
    }

    /// <summary>
    /// Null gets a visible word so that a failed comparison tells it apart from an empty module.
    /// </summary>
    private static string Text(byte[]? bytes) => bytes is null ? "<null>" : Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// Dots become slashes and slashes stay, so "ui/main.view" and "ui.main.view" would name the
    /// same script.
    /// </summary>
    [Theory]
    [InlineData("a.b.c", "LuaScripts/a/b/c.lua")]
    [InlineData("engine.LuaCSBridge", "LuaScripts/engine/LuaCSBridge.lua")]
    [InlineData("ui/main.view", "LuaScripts/ui/main/view.lua")]
    public void ModuleNames_MapToScriptPaths(string module, string path)
    {
        Assert.Equal(path, ResManager.LuaModulePath(module));
    }

    [Fact]
    public void UpdateCopy_WinsOverTheBuiltInCopy()
    {
        _game.WriteModule("m.x", "return 'built-in'");
        _game.WriteModule("m.x", "return 'update'", toUpdateDirectory: true);
        Assert.Equal("return 'update'", Text(ResManager.GetInstance().LoadLua("m.x")));
    }

    [Fact]
    public void BuiltInCopy_IsDeciphered_AndItsMarkStripped()
    {
        _game.WriteModule("m.bom", "\uFEFFreturn 1");
        Assert.Equal("return 1", Text(ResManager.GetInstance().LoadLua("m.bom")));
    }

    [Fact]
    public void PlainTextInTheUpdateDirectory_GivesNull_AndTheBuiltInCopyIsNotTried()
    {
        _game.WriteModule("m.x", "return 'built-in'");
        // Once an update file exists it decides the outcome, even when it cannot be deciphered;
        // the good built-in copy does not stand in for it.
        _game.WriteModule("m.x", "return 'plain text, never enciphered'", toUpdateDirectory: true, encipher: false);
        Assert.Null(ResManager.GetInstance().LoadLua("m.x"));
    }

    [Fact]
    public void EmptyUpdateFile_IsAnEmptyModule_AndAMarkAloneIsKept()
    {
        // An empty file gives an empty array, not null. A mark with nothing after it is kept as
        // its three bytes, as Common.RemoveBOMRetByte strips it only when more follows.
        _game.WriteModule("m.empty", "", toUpdateDirectory: true);
        Assert.Equal(Array.Empty<byte>(), ResManager.GetInstance().LoadLua("m.empty"));

        _game.WriteModule("m.mark", "\uFEFF", toUpdateDirectory: true);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, ResManager.GetInstance().LoadLua("m.mark"));
    }

    [Fact]
    public void MissingEverywhere_IsAnErrorNamingTheModule()
    {
        var error = Assert.Throws<FileNotFoundException>(() => ResManager.GetInstance().LoadLua("no.such"));
        Assert.Contains("'no.such'", error.Message);
    }

    [Fact]
    public void Remote_FetchesTheStampedAddress_JoinedWithoutASeparator_AndSkipsTheCipher()
    {
        using var server = new LoopbackHttpServer(_ => Encoding.UTF8.GetBytes("\uFEFFreturn 'remote'"));
        _game.WriteModule("m.x", "return 'local'", toUpdateDirectory: true);
        // The base is used exactly as given, so without a final slash "scripts" runs into
        // "LuaScripts". A base meant as a directory must end in a slash.
        ResManager.RemotLuaUrl = server.BaseUrl + "scripts";

        Assert.Equal("return 'remote'", Text(ResManager.GetInstance().LoadLua("m.x")));
        Assert.Matches(new Regex(@"^/scriptsLuaScripts/m/x\.lua\?v=\d{14}$"), Assert.Single(server.Targets));
    }

    [Fact]
    public void EmptyRemoteBase_MeansLocal()
    {
        _game.WriteModule("m.x", "return 'local'");
        ResManager.RemotLuaUrl = "";
        Assert.Equal("return 'local'", Text(ResManager.GetInstance().LoadLua("m.x")));
    }

    [Fact]
    public void Remote_WithoutABody_TriesSixTimes_OnTheSameAddress_ThenGivesNull()
    {
        using var server = new LoopbackHttpServer(_ => null);
        ResManager.RemotLuaUrl = server.BaseUrl;

        Assert.Null(ResManager.GetInstance().LoadLua("m.x"));
        Assert.Equal(6, server.Targets.Count);
        // One distinct target in six requests shows that the stamp in the query is made once per
        // load and not once per attempt.
        Assert.Single(server.Targets.Distinct());
    }

    [Fact]
    public void Remote_ThatHangs_IsGivenUpAfterTheAttemptLimit()
    {
        using var server = new LoopbackHttpServer(_ => null) { Hang = true };
        ResManager.RemotLuaUrl = server.BaseUrl;
        LuaWWWLoad.attemptTimeoutSeconds = 0.1;

        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Null(ResManager.GetInstance().LoadLua("m.x"));
        // Six attempts of 0.1 seconds take about 0.6 seconds. The lower bound shows that the
        // attempts really waited, and the upper one leaves room for a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.5, 10);
        Assert.Equal(6, server.Targets.Count);
    }

    [Fact]
    public void AfterARestart_WithTheRemoteBaseStillSet_TheBootstrapComesFromTheServer()
    {
        using var server = new LoopbackHttpServer(target => target.Contains("LuaCSBridge")
            ? Encoding.UTF8.GetBytes(ScriptGame.ShippedBootstrap + "\nserved_remotely = true")
            : null);
        // The first start happens before the remote base is set, so it uses the local bootstrap.
        // Only the served copy sets served_remotely, so finding it true after ReStart proves where
        // the second bootstrap came from.
        _ = CSLuaBridge.luaEnv;
        ResManager.RemotLuaUrl = server.BaseUrl;

        CSLuaBridge.ReStart();

        Assert.Equal("True", _game.Lua("return served_remotely"));
    }
}
