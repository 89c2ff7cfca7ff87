using Tilehall.Engine.Assets;
using Tilehall.Engine.Loop;

public partial class ResManager
{
    /// <summary>
    /// A game run from its source folder: the plain modules' root (the folder holding "engine/", "game/", …). It
    /// stands where the built-in resources stand, read as plain text with no key; null for a built game.
    /// </summary>
    internal static string? PlainScriptsFolder;

    /// <summary>Told the text of every plain module as it is read (the reloader keeps what each environment booted with).</summary>
    internal static Action<string, byte[]>? PlainModuleRead;

    /// <summary>Plain modules to read from memory instead of their files: the texts of the last good boot, while the
    /// game runs on them after a reload that failed to boot.</summary>
    internal static IReadOnlyDictionary<string, byte[]>? PlainModuleOverrides;

    /// <summary>LuaScripts/ + the module name with "." turned into "/" + ".lua".</summary>
    internal static string LuaModulePath(string resName) => "LuaScripts/" + resName.Replace('.', '/') + ".lua";

    /// <summary>
    /// The bytes of a Lua module: from the update directory, else the built-in resources (both
    /// enciphered), or only from <see cref="RemotLuaUrl"/> when it is set. Null when a local copy does not
    /// decipher (which is logged, naming the file) or the server gives no body; an error when no local copy exists at all.
    /// </summary>
    public byte[]? LoadLua(string resName)
    {
        string path = LuaModulePath(resName);
        if (string.IsNullOrEmpty(RemotLuaUrl))
        {
            string updateFile = Application.PersistentDataPath + "/upd/" + path;
            if (File.Exists(updateFile))
                return Decipher(File.ReadAllBytes(updateFile), resName, updateFile);
            if (PlainScriptsFolder is { } plain)
            {
                string source = Path.Combine(plain, path["LuaScripts/".Length..]);
                byte[] text = PlainModuleOverrides?.GetValueOrDefault(resName)
                    ?? (File.Exists(source)
                        ? Common.RemoveBOMRetByte(File.ReadAllBytes(source))!
                        : throw new FileNotFoundException($"Lua module '{resName}' not found: no {path} in the update directory or the game's source folder"));
                PlainModuleRead?.Invoke(resName, text);
                return text;
            }
            var asset = BuiltinResources.Load<TextAsset>(path)
                ?? throw new FileNotFoundException($"Lua module '{resName}' not found: no {path} in the update directory or the built-in resources");
            return Decipher(asset.Bytes, resName, Path.Combine(BuiltinResources.Root ?? "", path));
        }
        byte[]? remote = LuaWWWLoad.Instance.StarLoad(RemotLuaUrl + path);
        return remote is null ? null : Common.RemoveBOMRetByte(remote);
    }

    private static byte[]? Decipher(byte[] bytes, string resName, string file)
    {
        byte[]? plain = Encrypt.DeEnOneLua(bytes);
        // The loader's answer stays null (the module search goes on), but "not found" would be untrue: say what it is.
        if (plain is null)
            Tarn.Log.Error($"Lua module '{resName}' exists but does not decipher with the script key (wrong key, damaged, or a plain file): {file}", nameof(ResManager));
        return Common.RemoveBOMRetByte(plain);
    }
}
