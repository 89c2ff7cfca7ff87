/*
 * Builds a temporary folder tree and an environment whose file access is decided by Resolve, then
 * runs scripts that try to stay inside or get out. Scripts receive the folder paths as the globals
 * game, data and root, and most tests compare the first result that Run returns. Exit requests
 * land in _exits instead of ending the process. Each test gets its own tree, which Dispose deletes
 * after the environment.
 */
using Tilehall.Lua;

/// <summary>The confined libraries against real files: a game folder (read only), a data folder, and a secret
/// file beside them that scripts must not reach.</summary>
public sealed class SandboxTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tilehall-sandbox").FullName;
    private readonly LuaEnv _env;
    private readonly List<int> _exits = [];

    public SandboxTests()
    {
        Directory.CreateDirectory(Game);
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Game, "rules.txt"), "game rules");
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(Game, "mod.lua"), "return 'from the game folder'");
        _env = new LuaEnv(TestSurface.Instance, new ScriptSandbox { ResolvePath = Resolve, Exit = _exits.Add });
        // Forward slashes let scripts append "/name" on any platform and keep backslashes out of
        // the expected messages.
        _env.SetGlobal("game", Game.Replace('\\', '/'));
        _env.SetGlobal("data", Data.Replace('\\', '/'));
        _env.SetGlobal("root", _root.Replace('\\', '/'));
    }

    private string Game => Path.Combine(_root, "game");
    private string Data => Path.Combine(_root, "data");

    // The host's rule in small: data read-write, game read-only, nothing else (links and ".." are the host's tests).
    private string Resolve(string path, ScriptFileUse use)
    {
        // Relative paths start from the data folder, and ".." is folded away before the prefix
        // checks: data/../secret.txt becomes secret.txt under the root and matches neither folder.
        string full = Path.GetFullPath(path, Data);
        // The separator is part of the prefix, so a sibling such as "database" does not count as
        // being inside "data".
        if (full.StartsWith(Data + Path.DirectorySeparatorChar)) return full;
        if (full.StartsWith(Game + Path.DirectorySeparatorChar) && use == ScriptFileUse.Read) return full;
        // Quotes the path as the script wrote it, not the resolved one; the expected refusal
        // messages rely on this.
        throw new UnauthorizedAccessException($"'{path}' is out of bounds");
    }

    public void Dispose()
    {
        // The environment goes first, since a file still open in it could make deleting the folder
        // fail on some platforms.
        _env.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private object? Run(string lua) => _env.DoString(lua, "sandbox")[0];

    /// <summary>
    /// Functions that return nil and a message are read with select(2, ...); those that raise go
    /// through pcall, whose second result is the error. ROOT stands for the temporary folder, whose
    /// name changes with each run. The mode 'r+' counts as writing, so it is refused in the game
    /// folder, and os.rename is refused for its target although its source is allowed.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "return select(2, io.open(root .. '/secret.txt'))", "'ROOT/secret.txt' is out of bounds" },
        { "return select(2, io.open(game .. '/rules.txt', 'w'))", "'ROOT/game/rules.txt' is out of bounds" },
        { "return select(2, io.open(game .. '/rules.txt', 'r+'))", "'ROOT/game/rules.txt' is out of bounds" },
        { "return select(2, io.open(data .. '/../secret.txt'))", "'ROOT/data/../secret.txt' is out of bounds" },
        { "return select(2, pcall(io.lines, root .. '/secret.txt'))", "'ROOT/secret.txt' is out of bounds" },
        { "return select(2, pcall(io.input, root .. '/secret.txt'))", "'ROOT/secret.txt' is out of bounds" },
        { "return select(2, pcall(io.output, root .. '/new.txt'))", "'ROOT/new.txt' is out of bounds" },
        { "return select(2, os.remove(root .. '/secret.txt'))", "'ROOT/secret.txt' is out of bounds" },
        { "return select(2, os.rename(data .. '/x', root .. '/x'))", "'ROOT/x' is out of bounds" },
        { "return select(2, loadfile(root .. '/secret.txt'))", "'ROOT/secret.txt' is out of bounds" },
        { "return select(2, pcall(dofile, root .. '/secret.txt'))", "'ROOT/secret.txt' is out of bounds" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void PathsOutsideTheFolders_AreRefused_AndTouchNothing(string lua, string message)
    {
        Assert.Equal(message.Replace("ROOT", _root.Replace('\\', '/')), Run(lua));
        Assert.Equal("secret", File.ReadAllText(Path.Combine(_root, "secret.txt")));
        Assert.Equal("game rules", File.ReadAllText(Path.Combine(Game, "rules.txt")));
        Assert.False(File.Exists(Path.Combine(_root, "new.txt")));
    }

    [Fact]
    public void InsideTheFolders_FilesWorkAsInLua()
    {
        // Covers a whole round trip: write, read by lines, rename, remove. The final io.open is in
        // parentheses to keep only its nil, dropping the error text that would otherwise add
        // results.
        var r = _env.DoString("""
            local f = assert(io.open(data .. "/save.txt", "w")) f:write("one\ntwo\n") f:close()
            local lines = {}
            for line in io.lines(data .. "/save.txt") do lines[#lines + 1] = line end
            assert(os.rename(data .. "/save.txt", data .. "/kept.txt"))
            local rules = assert(io.open(game .. "/rules.txt")):read("a")
            assert(os.remove(data .. "/kept.txt"))
            package.path = game .. "/?.lua"
            return table.concat(lines, ","), rules, (require("mod")), dofile(game .. "/mod.lua"), (io.open(data .. "/kept.txt"))
            """, "files");
        Assert.Equal(["one,two", "game rules", "from the game folder", "from the game folder", null], r);
    }

    /// <summary>
    /// The member must read as nil while its library table still exists, because indexing a missing
    /// table would raise an error. Together with the next test, the searchers entry shows that the
    /// list ends at four.
    /// </summary>
    [Theory]
    [InlineData("os.execute")]
    [InlineData("io.popen")]
    [InlineData("io.tmpfile")]
    [InlineData("os.tmpname")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchers[5]")]
    [InlineData("debug.getlocal")]
    [InlineData("debug.setlocal")]
    [InlineData("debug.getupvalue")]
    [InlineData("debug.setupvalue")]
    [InlineData("debug.upvaluejoin")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.getmetatable")]
    [InlineData("debug.setmetatable")]
    [InlineData("debug.getuservalue")]
    [InlineData("debug.debug")]
    public void ProcessesNativeCodeAndOtherFunctionsInsides_AreGone(string member) => Assert.Null(Run($"return {member}"));

    [Theory]
    [InlineData("debug.traceback")]
    [InlineData("debug.getinfo")]
    [InlineData("debug.sethook")]
    [InlineData("os.time")]
    [InlineData("os.getenv")]
    [InlineData("package.searchers[4]")]
    public void WhatScriptsNeed_Stays(string member) => Assert.Equal("function", Run($"return type({member})"));

    [Fact]
    public void OsExit_GoesToTheHost_AndTheScriptGoesOn()
    {
        // The calls pass 3, 0 for no argument, and 1 for false. The host's Exit returns, so the
        // script runs on to its return statement.
        Assert.Equal("after", Run("os.exit(3) os.exit() os.exit(false) return 'after'"));
        Assert.Equal([3, 0, 1], _exits);
    }

    [Fact]
    public void SearchPath_LooksOnlyInsideTheFolders()
    {
        // The file really exists and is on package.path, so only the confinement can keep
        // searchpath and require from finding it.
        File.WriteAllText(Path.Combine(_root, "outside.lua"), "return 'outside'");
        var r = _env.DoString("""
            package.path = root .. "/?.lua;" .. game .. "/?.lua"
            local found = package.searchpath("outside", package.path)
            local ok, why = pcall(require, "outside")
            return found, ok, (require("mod"))
            """, "search");
        Assert.Equal([null, false, "from the game folder"], r);
    }

    [Fact]
    public void StockEnvironment_KeepsLuasLibraries()
    {
        // Without a ScriptSandbox argument nothing is removed, so confinement is something the
        // host has to ask for.
        using var stock = new LuaEnv(TestSurface.Instance);
        Assert.Equal([true, true, true, true], stock.DoString(
            "return os.execute ~= nil, io.popen ~= nil, package.loadlib ~= nil, debug.getlocal ~= nil", "stock"));
    }
}
