/*
 * Runs Lua chunks in a booted script environment and checks which files, processes and time they
 * may use. The constructor puts one known file in the data directory, the game folder and an
 * outside folder, and gives Lua the three paths as globals. Tests return an error text or a result
 * as a string, then look at the disk from C#. ScriptLimits is static, so tests that change it
 * dispose the bridge, set the limit and call Init again, and Dispose restores the defaults.
 */
using Tilehall.Engine.Loop;
using Tilehall.Host.Tests.Support;
using Tilehall.Lua;

namespace Tilehall.Host.Tests.ScriptHost;

/// <summary>The environment the host boots: scripts reach the game folder (reading) and the data directory, through
/// Lua's libraries and the host's file-taking members alike, and nothing beside them; "scriptAccess": "full" lifts it.</summary>
public sealed class ScriptConfinementTests : IDisposable
{
    private readonly ScriptGame _game = new();
    private readonly EngineLogCapture _log = new();
    private readonly string _outside = Directory.CreateTempSubdirectory("tilehall-outside-").FullName;

    public ScriptConfinementTests()
    {
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(_game.DataDir, "mine.txt"), "mine");
        File.WriteAllText(Path.Combine(_game.Folder, "shipped.txt"), "shipped");
        // The link's own path lies inside the data directory while its target does not, so
        // comparing path text alone would accept it.
        Directory.CreateSymbolicLink(Path.Combine(_game.DataDir, "link"), _outside);
        _ = CSLuaBridge.luaEnv;
        CSLuaBridge.luaEnv!.SetGlobal("outside", _outside);
        CSLuaBridge.luaEnv.SetGlobal("data", _game.DataDir);
        CSLuaBridge.luaEnv.SetGlobal("game", _game.Folder);
    }

    public void Dispose()
    {
        // Both limits are static and would otherwise carry over into the next test's environment.
        ScriptLimits.FullAccess = false;
        ScriptLimits.Budget = ScriptLimits.DefaultBudget;
        _game.Dispose();
        _log.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

    private string Lua(string chunk) => _game.Lua(chunk);

    /// <summary>
    /// Each row holds a chunk and a part of the refusal it must return. io.open and os.remove
    /// report failure as nil plus a message, so select(2, ...) picks the message directly; the
    /// host's members raise an error, so pcall is needed to turn it into false plus a message. The
    /// row that writes ok.zip first makes a valid archive, so that only the target folder can be
    /// the reason for the refusal.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "return select(2, io.open(outside .. '/secret.txt'))", "outside the data directory and the game folder" },
        { "return select(2, io.open(data .. '/link/secret.txt'))", "symbolic link" },
        { "return select(2, io.open(data .. '/../../' .. outside .. '/secret.txt'))", "outside the data directory" },
        { "return select(2, io.open(game .. '/shipped.txt', 'a'))", "scripts may not change" },
        { "return select(2, os.remove(data))", "the data directory itself" },
        { "return select(2, pcall(Crypto.MD5File, outside .. '/secret.txt'))", "outside the data directory" },
        { "return select(2, pcall(Crypto.MD5File, data .. '/link/secret.txt'))", "symbolic link" },
        { "return select(2, pcall(ZipUtility.Zip, { outside .. '/secret.txt' }, data .. '/stolen.zip', nil, nil))", "outside the data directory" },
        { "return select(2, pcall(ZipUtility.Zip, { data .. '/mine.txt' }, outside .. '/planted.zip', nil, nil))", "outside the data directory" },
        { "return select(2, pcall(ZipUtility.UnzipFile, outside .. '/secret.txt', data .. '/x', nil, nil))", "outside the data directory" },
        { "ZipUtility.Zip({ data .. '/mine.txt' }, data .. '/ok.zip', nil, nil) return select(2, pcall(ZipUtility.UnzipFile, data .. '/ok.zip', outside .. '/planted', nil, nil))", "outside the data directory" },
        { "return select(2, pcall(Engine.Directory.GetFiles, outside))", "outside the data directory" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void PathsBesideTheFolders_AreRefused_AndNothingIsReadOrWritten(string chunk, string reason)
    {
        Assert.Contains(reason, Lua(chunk));
        // A refusal message is not enough: the outside folder must still hold only its one file,
        // so neither planted.zip nor an unpacked folder was made before the error.
        Assert.Equal(["secret.txt"], Directory.GetFileSystemEntries(_outside).Select(Path.GetFileName));
        Assert.False(File.Exists(Path.Combine(_game.DataDir, "stolen.zip")));
        // Opening a file for appending could create or alter it, so the content is checked as
        // well.
        Assert.Equal("shipped", File.ReadAllText(Path.Combine(_game.Folder, "shipped.txt")));
    }

    [Fact]
    public void InsideTheFolders_ScriptsReadAndWrite()
    {
        // Appending " 2" turns the data file into "mine 2", from which the chunk returns the first
        // four characters and the last one. The zip steps take the file through an archive and
        // back, and the hash of the unpacked copy must be 32 characters long. The game folder is
        // only read.
        Assert.Equal("mine shipped 2", Lua("""
            local f = assert(io.open(data .. "/mine.txt", "a")) f:write(" 2") f:close()
            local a = assert(io.open(data .. "/mine.txt")):read("a")
            local b = assert(io.open(game .. "/shipped.txt")):read("a")
            assert(ZipUtility.Zip({ data .. "/mine.txt" }, data .. "/ok.zip", nil, nil))
            assert(ZipUtility.UnzipFile(data .. "/ok.zip", data .. "/out", nil, nil))
            assert(#Crypto.MD5File(data .. "/out/mine.txt") == 32)
            return a:sub(1, 4) .. " " .. b .. " " .. a:sub(-1)
            """));
    }

    [Fact]
    public void ProcessesAndNativeCode_AreOutOfReach_AndOsExitQuitsTheGame()
    {
        // The members are absent rather than failing when called, so tostring gives "nil" for
        // each.
        Assert.Equal("nil nil nil nil", Lua("return tostring(os.execute) .. ' ' .. tostring(io.popen) .. ' ' .. tostring(package.loadlib) .. ' ' .. tostring(debug.getregistry)"));
        Assert.False(Application.IsQuitRequested);
        // os.exit only requests a quit: the chunk carries on to its return and the test process
        // stays alive to check the flag.
        Lua("os.exit(0) return ''");
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void FullAccess_RestoresTheStockLibraries_AndSaysSoAtStart()
    {
        // The limit is changed between disposing the old environment and starting the new one. Lua
        // globals go with the old environment, so `outside` has to be set again.
        CSLuaBridge.Dispose();
        ScriptLimits.FullAccess = true;
        CSLuaBridge.Init();
        CSLuaBridge.luaEnv!.SetGlobal("outside", _outside);
        // The same file that the refused rows could not open is now read in full, and os.execute
        // is a function again.
        Assert.Equal("secret function", Lua("return assert(io.open(outside .. '/secret.txt')):read('a') .. ' ' .. type(os.execute)"));
        Assert.Contains(_log.Lines, l => l.Message.Contains("scripts have full access"));
        // Chunks stay text only even then.
        Assert.Contains("binary chunk", Lua("return select(2, load(string.dump(function() end)))"));
    }

    [Fact]
    public void ARunawayScript_IsStoppedByTheBudget()
    {
        // The new environment is started under the short budget, so the endless loop below ends
        // after about 200 ms.
        CSLuaBridge.Dispose();
        ScriptLimits.Budget = TimeSpan.FromMilliseconds(200);
        CSLuaBridge.Init();
        var ex = Assert.Throws<LuaScriptException>(() => Lua("while true do end"));
        // The limit is shown in seconds, so 200 ms reads as 0.2. The message must end there
        // because the stack trace is kept apart in LuaTraceback.
        Assert.EndsWith("script ran for more than 0.2 s", ex.Message);
        Assert.Contains("stack traceback", ex.LuaTraceback);
    }
}
