/*
 * Tries to load compiled Lua code through the loaders scripts can call, in a stock environment and
 * in a confined one. Each attempt dumps a function, writes it to a file in a temporary folder and
 * expects Lua's refusal message. The remaining tests damage such dumps byte by byte and confirm
 * that ordinary text still loads.
 */
using Tilehall.Lua;

/// <summary>Binary chunks are refused by every loader scripts reach, confined or not; a damaged one cannot crash.</summary>
public sealed class TextChunkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tilehall-chunks").FullName;
    private readonly LuaEnv _stock = new(TestSurface.Instance);
    private readonly LuaEnv _confined;

    public TextChunkTests()
    {
        // This resolver turns no path away, so a refusal in the confined environment comes from
        // the chunk check and not from file access.
        _confined = new LuaEnv(TestSurface.Instance, new ScriptSandbox { ResolvePath = (p, _) => Path.GetFullPath(p, _dir) });
        File.WriteAllBytes(Path.Combine(_dir, "dumped.luac"), []);
    }

    public void Dispose()
    {
        _stock.Dispose();
        _confined.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string Dumped => Path.Combine(_dir, "dumped.luac").Replace("\\", "/");

    // Each writes string.dump of a function to a file (or keeps it in `b`) and then tries one loader.
    public static TheoryData<string, string> Loaders => new()
    {
        { "return select(2, load(b))", "attempt to load a binary chunk (mode is 't')" },
        { "return select(2, load(b, 'd', 'b'))", "attempt to load a binary chunk (mode is 't')" },
        { "return select(2, load(b, 'd', 'bt', {}))", "attempt to load a binary chunk (mode is 't')" },
        { "return select(2, loadfile(path))", "attempt to load a binary chunk (mode is 't')" },
        { "return select(2, loadfile(path, 'b'))", "attempt to load a binary chunk (mode is 't')" },
        { "return select(2, pcall(dofile, path))", "attempt to load a binary chunk (mode is 't')" },
        { "package.path = dir .. '/?.luac'; return select(2, pcall(require, 'dumped'))", "attempt to load a binary chunk (mode is 't')" },
    };

    [Theory, MemberData(nameof(Loaders))]
    public void EveryLoader_RefusesBinaryChunks_WithLuasMessage(string attempt, string message)
    {
        foreach (var env in new[] { _stock, _confined })
        {
            env.SetGlobal("path", Dumped);
            env.SetGlobal("dir", _dir.Replace("\\", "/"));
            // With two dollar signs only doubled braces are filled in, so single braces in Lua
            // code stay as they are.
            var result = env.DoString($$"""
                b = string.dump(function(x) return x + 1 end)
                local f = assert(io.open(path, "wb")) f:write(b) f:close()
                {{attempt}}
                """, "chunks");
            // Uses Contains because the loaders may put a chunk or module name around the message,
            // and the mode reads 't' even when the script asked for 'b'.
            Assert.Contains(message, Assert.IsType<string>(result[0]));
        }
    }

    /// <summary>
    /// Changes one byte per copy, starting at position 5 so the four-byte signature still marks it
    /// as binary. Adding 77 modulo 256 gives a different byte in every case: 200 becomes 21.
    /// </summary>
    [Fact]
    public void DamagedBinaryChunks_AreRefused_NotRun()
    {
        // Before, a few changed bytes in a dumped function killed the process inside pcall.
        var r = _confined.DoString("""
            local b = string.dump(function(a, b) local t = {} for i = 1, 10 do t[i] = a * b + i end return t end)
            local refused = 0
            for pos = 5, #b, 3 do
              local damaged = b:sub(1, pos - 1) .. string.char((b:byte(pos) + 77) % 256) .. b:sub(pos + 1)
              local f, why = load(damaged, "damaged", "b")
              if f == nil and why:find("binary chunk", 1, true) then refused = refused + 1 end
            end
            return refused, #b
            """, "damage");
        long refused = (long)r[0]!, length = (long)r[1]!;
        // Counts the positions 5, 8, 11 and so on up to the length; a length of 11 gives (11 - 5)
        // / 3 + 1 = 3.
        Assert.Equal((length - 5) / 3 + 1, refused);
    }

    /// <summary>
    /// Asking for mode "b" does not keep text from loading, and the fourth argument still supplies
    /// x. A reader function that returns nil at once makes an empty chunk, which is still a
    /// function. The '=' in "=where" makes the error start with the bare name.
    /// </summary>
    [Fact]
    public void TextChunks_StillLoad_WithTheirEnvironmentAndName()
    {
        var r = _confined.DoString("""
            local f = load("return x", "=named", "b", { x = 42 })
            local g = load(function() return nil end)
            local ok, why = pcall(load("error('here')", "=where"))
            return f(), type(g), why
            """, "text");
        Assert.Equal([42L, "function", "where:1: here"], r);
    }
}
