/*
 * Enciphers or deciphers a script folder through the static Encrypt class. The order matters: the
 * key is set first, the chosen pass runs over the folder, and its outcome is then read from
 * Encrypt.LastRun.
 */
namespace Tilehall.Desktop.Cli;

/// <summary><c>tilehall scripts encipher|decipher DIR</c>: the offline script tool, in place.</summary>
public static class ScriptsCommand
{
    public static int Execute(IReadOnlyList<string> args)
    {
        if (args.Count < 3) throw new UsageException("'scripts' needs 'encipher DIR' or 'decipher DIR'");
        string verb = args[1], dir = args[2];
        string? key = null;
        var reader = new ArgReader(args, 3);
        while (!reader.AtEnd)
        {
            string flag = reader.Take();
            if (flag == "--script-key") key = reader.TakeValue(flag);
            else throw new UsageException($"unknown option '{flag}' for 'scripts'");
        }
        if (!Directory.Exists(dir)) throw new UsageException($"no such directory: {dir}");
        Encrypt.key = ScriptKey.Resolve(key);
        // An unknown verb is noticed only here, after the options and the folder have been checked
        // but before either pass has run.
        switch (verb)
        {
            case "encipher": Encrypt.EnAllLua(dir); break;
            case "decipher": Encrypt.DeEnAllLua(dir); break;
            default: throw new UsageException($"unknown 'scripts' verb '{verb}' (encipher or decipher)");
        }
        var (changed, undecipherable) = Encrypt.LastRun;
        // The suffix completes the verb, as in "enciphered 3 file(s)".
        Console.Out.WriteLine($"{verb}ed {changed} file(s) under {dir}");
        foreach (string file in undecipherable)
            Console.Error.WriteLine($"tilehall: {file} does not decipher with this key; left unchanged");
        // A single file that does not decipher makes the exit code 1, though the other files may
        // have been changed.
        return undecipherable.Count == 0 ? 0 : 1;
    }
}
