using Tilehall.Engine.Assets;
using Tilehall.Engine.Loop;

public partial class ResManager
{
    /// <summary>LuaScripts/ + the module name with "." turned into "/" + ".lua".</summary>
    internal static string LuaModulePath(string resName) => "LuaScripts/" + resName.Replace('.', '/') + ".lua";

    /// <summary>
    /// The bytes of a Lua module: from the update directory, else the built-in resources (both
    /// enciphered), or only from <see cref="RemotLuaUrl"/> when it is set. Null when a local copy does not
    /// decipher or the server gives no body; an error when no local copy exists at all.
    /// </summary>
    public byte[]? LoadLua(string resName)
    {
        string path = LuaModulePath(resName);
        if (string.IsNullOrEmpty(RemotLuaUrl))
        {
            string updateFile = Application.PersistentDataPath + "/upd/" + path;
            if (File.Exists(updateFile))
                return Decipher(File.ReadAllBytes(updateFile));
            var asset = BuiltinResources.Load<TextAsset>(path)
                ?? throw new FileNotFoundException($"Lua module '{resName}' not found: no {path} in the update directory or the built-in resources");
            return Decipher(asset.Bytes);
        }
        byte[]? remote = LuaWWWLoad.Instance.StarLoad(RemotLuaUrl + path);
        return remote is null ? null : Common.RemoveBOMRetByte(remote);
    }

    private static byte[]? Decipher(byte[] bytes) => Common.RemoveBOMRetByte(Encrypt.DeEnOneLua(bytes));
}
