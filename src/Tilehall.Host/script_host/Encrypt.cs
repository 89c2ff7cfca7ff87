using System.Text;
using Tilehall.Engine.Scene;

/// <summary>
/// The script cipher and its offline tool. The component itself does nothing; its static members hold
/// the key (a setting: the runner sets it from the command line or the environment) and the operations.
/// </summary>
public class Encrypt : Component
{
    /// <summary>Default script key, six ASCII digits; the tool and the loader must use the same one.</summary>
    public const string DefaultKey = "731905";

    public static string key = DefaultKey;

    /// <summary>Deciphers one enciphered script; null when it was not enciphered with <see cref="key"/>.</summary>
    public static byte[]? DeEnOneLua(byte[] luaStr) => ScriptCipher.Decipher(luaStr, key);

    internal static byte[] EnOneLua(byte[] plain) => ScriptCipher.Encipher(plain, key);

    /// <summary>Enciphers in place every file under <paramref name="path"/> whose path contains ".lua".</summary>
    public static void EnAllLua(string path) => TransformTree(path, EnOneLua);

    /// <summary>Deciphers in place every file under <paramref name="path"/> whose path contains ".lua";
    /// a file that does not decipher with the key is left as it is and reported.</summary>
    public static void DeEnAllLua(string path) => TransformTree(path, bytes => DeEnOneLua(bytes));

    /// <summary>Files changed by the last tree run, and files that could not be deciphered (left untouched).</summary>
    internal static (int Changed, List<string> Undecipherable) LastRun { get; private set; } = (0, new());

    private static void TransformTree(string root, Func<byte[], byte[]?> transform)
    {
        var undecipherable = new List<string>();
        int changed = 0;
        Walk(root);
        LastRun = (changed, undecipherable);

        void Walk(string dir)
        {
            foreach (string sub in Directory.GetDirectories(dir))
                Walk(sub);
            foreach (string file in Directory.GetFiles(dir))
            {
                if (!file.Contains(".lua", StringComparison.Ordinal)) continue;
                byte[]? result = transform(File.ReadAllBytes(file));
                // A file that does not decipher is kept: writing nothing over it would lose the script.
                if (result is null) { undecipherable.Add(file); continue; }
                File.WriteAllBytes(file, result);
                changed++;
            }
        }
    }

    public static byte[]? BLoadText(string resName) => File.Exists(resName) ? File.ReadAllBytes(resName) : null;

    public static string? LoadText(string resName) => File.Exists(resName) ? File.ReadAllText(resName, Encoding.UTF8) : null;

    public static void WriteText(string path, byte[] bys) => File.WriteAllBytes(path, bys);

    public static void WriteText(string path, string str) => File.WriteAllText(path, str, new UTF8Encoding(false));
}
