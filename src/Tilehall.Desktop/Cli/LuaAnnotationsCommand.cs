using Tilehall.Lua;

namespace Tilehall.Desktop.Cli;

/// <summary>
/// <c>tilehall lua-annotations [--game DIR] [--out FILE]</c>: writes the language server's description of the
/// script-visible surface (default "&lt;game&gt;/.luals/tilehall.d.lua", outside the scripts folder, which the build
/// enciphers). The game's ".luarc.json" points the language server at that folder.
/// </summary>
public static class LuaAnnotationsCommand
{
    /// <summary>Where the file sits inside a game folder.</summary>
    public static readonly string RelativePath = Path.Combine(".luals", "tilehall.d.lua");

    /// <summary>The file for the host's surface, as the command writes it.</summary>
    public static string Generate() => LuaAnnotations.Generate(ScriptSurface.Build());

    public static int Execute(IReadOnlyList<string> args)
    {
        string? game = null, output = null;
        var reader = new ArgReader(args, 1);
        while (!reader.AtEnd)
        {
            string flag = reader.Take();
            if (flag == "--game") game = reader.TakeValue(flag);
            else if (flag == "--out") output = reader.TakeValue(flag);
            else throw new UsageException($"unknown option '{flag}' for 'lua-annotations'");
        }
        output = Path.GetFullPath(output ?? Path.Combine(game ?? RunCommand.DefaultGameDir, RelativePath));
        string text = Generate();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(output)!);
            // Written beside and moved into place: an editor reading the file never sees half of it.
            string temporary = output + ".tmp";
            File.WriteAllText(temporary, text);
            File.Move(temporary, output, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tilehall: lua-annotations: cannot write {output}: {ex.Message}");
            return 1;
        }
        Console.Out.WriteLine($"wrote {output}");
        return 0;
    }
}
