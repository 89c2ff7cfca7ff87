/*
 * Compares the Lua annotation text that LuaAnnotationsCommand generates with the copies on disk,
 * with what its command line writes, and with the tables a script finds in a LuaEnv. The text is
 * generated once and shared by the tests. Declarations parses it back into table names, while
 * WalkScript, put in front of a Lua chunk, looks tables up from inside Lua. One test goes from Lua
 * to the text and another from the text to Lua: a reachable class that is not declared fails the
 * first, a declared table that scripts cannot reach fails the second.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Tilehall.Desktop.Cli;
using Tilehall.Desktop.Tests.Support;
using Tilehall.Engine.Scene;
using Tilehall.Lua;

namespace Tilehall.Desktop.Tests.Cli;

public sealed partial class LuaAnnotationsTests : IDisposable
{
    private static readonly string s_generated = LuaAnnotationsCommand.Generate();

    /// <summary>
    /// xUnit creates an instance per test case, so each case writes into its own folder and Dispose
    /// removes it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tilehall-annotations-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void CommittedFile_IsWhatTheGeneratorWritesForTheSurfaceNow()
    {
        string committed = Path.Combine(TilehallProcess.RepoRoot, "game", LuaAnnotationsCommand.RelativePath);
        AssertSameText(committed, "after a change to the script surface, run from the repository root: "
            + "dotnet run --project src/Tilehall.Desktop -- lua-annotations --game game");
    }

    [Fact]
    public void Build_WritesTheFile_IntoTheGameCopyNextToTheExecutable()
    {
        AssertSameText(Path.Combine(TilehallProcess.BuildFolder, "game", LuaAnnotationsCommand.RelativePath), "the build's PackGame step");
    }

    /// <summary>
    /// --out names the file itself, --game the folder that gets .luals/tilehall.d.lua. Neither
    /// target folder exists beforehand, so the command has to create it.
    /// </summary>
    [Theory]
    [InlineData("--out", "elsewhere/annotations.lua", "elsewhere/annotations.lua")]
    [InlineData("--game", "mygame", "mygame/.luals/tilehall.d.lua")]
    public void Command_WritesTheFile_WhereItIsTold(string flag, string value, string written)
    {
        Assert.Equal(0, LuaAnnotationsCommand.Execute(["lua-annotations", flag, Path.Combine(_root, value)]));
        Assert.Equal(s_generated, File.ReadAllText(Path.Combine(_root, written)));
        // The file must be alone in its folder: the command may leave nothing else beside it.
        Assert.Single(Directory.EnumerateFiles(Path.GetDirectoryName(Path.Combine(_root, written))!));
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus' for 'lua-annotations'")]
    [InlineData("--out", "--out needs a value")]
    public void Command_RefusesABadCommandLine(string arg, string message)
    {
        Assert.Equal(message, Assert.Throws<UsageException>(() => LuaAnnotationsCommand.Execute(["lua-annotations", arg])).Message);
    }

    /// <summary>Walks from Lua: every global, and every name a class of the host, the engine, the binding or the core
    /// library would have, looked up the way a script would; whatever is a class table must be declared in the file.</summary>
    [Fact]
    public void EveryClassTableScriptsCanReach_IsDeclaredInTheFile()
    {
        using var env = new LuaEnv(ScriptSurface.Build());
        var surface = ScriptSurface.Build();
        // Type names from four assemblies serve as guesses at Lua paths. A guess that leads
        // nowhere does no harm, since lookup returns nil and isclass(nil) is false.
        var candidates = new[] { typeof(ScriptSurface).Assembly, typeof(EngineObject).Assembly, typeof(LuaEnv).Assembly, typeof(object).Assembly }
            .SelectMany(a => a.GetTypes()).Select(surface.LuaNameOf).Distinct().ToArray();
        env.SetGlobal("candidates", string.Join("\n", candidates));
        // The pass over _G sees only tables stored directly in it; classes inside namespaces are
        // found by the lookups. A class found both ways is listed twice, and the set made from the
        // result merges the two.
        string found = (string)env.DoString(WalkScript + """
            local found = {}
            for k, v in pairs(_G) do if isclass(v) then found[#found + 1] = getmetatable(v).__name end end
            for path in candidates:gmatch("[^\n]+") do
              local v = lookup(path)
              if isclass(v) then found[#found + 1] = getmetatable(v).__name end
            end
            return table.concat(found, "\n")
            """, "walk")[0]!;

        var reached = found.Split('\n').ToHashSet();
        Assert.Contains("Engine.SceneObject", reached);     // the walk reaches into namespace tables
        Assert.Contains("Tarn.Log", reached);
        var declared = Declarations().Where(d => d.IsClass).Select(d => d.Name).ToHashSet();
        var missing = reached.Where(name => !declared.Contains(ClassName(name))).Order().ToList();
        Assert.True(missing.Count == 0, "reachable from Lua but not in the file: " + string.Join(", ", missing));
    }

    [Fact]
    public void EveryTableTheFileDeclares_IsThereForScripts_UnderThatName()
    {
        using var env = new LuaEnv(ScriptSurface.Build());
        var declarations = Declarations();
        Assert.NotEmpty(declarations);
        foreach (var (expression, name, isClass) in declarations)
        {
            // The expression is pasted in as Lua source, so it must be valid there as well as
            // resolve to a table. The third result is nil for a namespace, whose name is not
            // compared.
            var result = env.DoString(WalkScript + $"local v = {expression} return type(v), isclass(v), isclass(v) and getmetatable(v).__name or nil", "check");
            Assert.True(result[0] is "table", $"{expression} is {result[0]} for scripts");
            Assert.True(Equals(result[1], isClass), $"{expression}: the file says {(isClass ? "a class" : "a namespace")}");
            if (isClass) Assert.Equal(name, ClassName((string)result[2]!));
        }
    }

    [Fact]
    public void File_RunsAsLua()
    {
        // The surface is empty, so the function found below can only come from running the
        // generated text.
        using var env = new LuaEnv(new LuaSurface());
        env.DoString(s_generated, "tilehall.d.lua");
        Assert.Equal("function", env.DoString("return type(Engine.SceneObject.Find)")[0]);
    }

    /// <summary>
    /// The blank last line makes the text end in a newline; without it, the code appended by the
    /// callers would run into the final "end". Indexing with v[segment] goes through metatables, so
    /// lookup also reaches tables that are resolved on demand.
    /// </summary>
    private const string WalkScript = """
        local function isclass(v)
          if type(v) ~= "table" or type(getmetatable(v)) ~= "table" then return false end
          for k in pairs(getmetatable(v)) do if type(k) == "userdata" then return true end end   -- the pinned type's key
          return false
        end
        local function lookup(path)
          local v = _G
          for segment in path:gmatch("[^.]+") do
            if type(v) ~= "table" then return nil end
            v = v[segment]
          end
          return v
        end

        """;

    /// <summary>Tables the file assigns at top level: namespaces, and classes (the line after a class or enum tag).</summary>
    private static List<(string Expression, string Name, bool IsClass)> Declarations()
    {
        var result = new List<(string, string, bool)>();
        string? tag = null;
        foreach (string line in s_generated.Split('\n'))
        {
            var m = TableLine().Match(line);
            if (m.Success) result.Add((m.Groups[1].Value, tag ?? m.Groups[1].Value, tag is not null));
            var t = TagLine().Match(line);
            tag = t.Success ? t.Groups[1].Value : line.StartsWith("---", StringComparison.Ordinal) ? tag : null;
        }
        return result;
    }

    /// <summary>
    /// A nested type's "Outer+Inner" becomes "Outer_Inner", the form in which names are compared
    /// with the file's tags.
    /// </summary>
    private static string ClassName(string luaName) => NotInClassNames().Replace(luaName, "_");

    private static void AssertSameText(string path, string remedy)
    {
        Assert.True(File.Exists(path), $"{path} is missing ({remedy})");
        string[] have = File.ReadAllText(path).ReplaceLineEndings("\n").Split('\n'), want = s_generated.Split('\n');
        int at = Enumerable.Range(0, Math.Min(have.Length, want.Length)).FirstOrDefault(i => have[i] != want[i], -1);
        if (at < 0 && have.Length == want.Length) return;
        if (at < 0) at = Math.Min(have.Length, want.Length);
        Assert.Fail($"{path} is out of date at line {at + 1}: has '{have.ElementAtOrDefault(at)}', the surface gives '{want.ElementAtOrDefault(at)}' ({remedy})");
    }

    /// <summary>
    /// Matches only unindented assignments, either "{}" or a "{" left open at the end of the line;
    /// comments and "local" lines do not match.
    /// </summary>
    [GeneratedRegex(@"^([^\s-][^\s]*) = \{\}?$")]
    private static partial Regex TableLine();

    [GeneratedRegex(@"^---@(?:class|enum) ([^\s:]+)")]
    private static partial Regex TagLine();

    [GeneratedRegex(@"[^A-Za-z0-9_.]")]
    private static partial Regex NotInClassNames();
}
