/*
 * Runs the two verbs of the update command. Execute picks the verb from the second argument and
 * passes the rest to Keygen or Pack through one ArgReader. Both return 0 on success; the failures
 * Execute catches become one line on the error writer and exit code 1, while a UsageException goes
 * on to the caller. The verbs meet in the key file: Keygen writes the private key that Pack later
 * reads and signs with.
 */
using Tilehall.Desktop.Hosting;

namespace Tilehall.Desktop.Cli;

/// <summary>
/// <c>tilehall update keygen [--out FILE]</c> makes the key pair that signs hot updates: the private key goes to FILE
/// (readable by its owner only, never printed), the public key is printed for game.json's "updateKey".
/// <c>tilehall update pack --game DIR --out DIR --key FILE [--script-key KEY]</c> writes a signed update of the game
/// folder into the output folder, ready to be served as the server's file folder.
/// </summary>
public static class UpdateCommand
{
    public const string DefaultKeyFile = "update-key.pem";

    public static int Execute(IReadOnlyList<string> args, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        if (args.Count < 2) throw new UsageException("'update' needs 'keygen' or 'pack'");
        // Reading starts after the command and its verb: in "update keygen --out k.pem" the first
        // flag taken is "--out".
        var reader = new ArgReader(args, 2);
        try
        {
            return args[1] switch
            {
                "keygen" => Keygen(reader, output),
                "pack" => Pack(reader, output),
                _ => throw new UsageException($"unknown 'update' verb '{args[1]}' (keygen or pack)"),
            };
        }
        catch (Exception e) when (e is UpdateException or GameStartException or BundleBuildException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("tilehall: update: " + e.Message);
            return 1;
        }
    }

    private static int Keygen(ArgReader reader, TextWriter output)
    {
        string file = DefaultKeyFile;
        while (!reader.AtEnd)
        {
            string flag = reader.Take();
            // A repeated --out replaces the earlier value, so the last one counts.
            file = flag == "--out" ? reader.TakeValue(flag) : throw new UsageException($"unknown option '{flag}' for 'update keygen'");
        }
        file = Path.GetFullPath(file);
        // Checked before a key pair is made, for a clear message; CreateNew below still refuses a
        // file that appears in between.
        if (File.Exists(file)) throw new UpdateException($"{file} exists; a key is never overwritten (move it away first)");
        var (privatePem, publicKey) = UpdateSignature.NewKeyPair();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows. Elsewhere the mode applies as the file is
        // created, so the key is at no moment readable by other users.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new StreamWriter(file, options)) stream.Write(privatePem);
        output.WriteLine($"private key written to {file}: keep it secret, out of the repository");
        output.WriteLine("public key, for the game's game.json:");
        output.WriteLine($"  \"updateKey\": \"{publicKey}\"");
        return 0;
    }

    private static int Pack(ArgReader reader, TextWriter output)
    {
        string? game = null, outDir = null, keyFile = null, scriptKey = null;
        while (!reader.AtEnd)
        {
            string flag = reader.Take();
            switch (flag)
            {
                case "--game": game = reader.TakeValue(flag); break;
                case "--out": outDir = reader.TakeValue(flag); break;
                case "--key": keyFile = reader.TakeValue(flag); break;
                case "--script-key": scriptKey = reader.TakeValue(flag); break;
                default: throw new UsageException($"unknown option '{flag}' for 'update pack'");
            }
        }
        // Checked only after all flags are read, so they may come in any order. The script key may
        // stay null, which ScriptKey.Resolve receives as it is.
        if (game is null || outDir is null || keyFile is null) throw new UsageException("'update pack' needs --game DIR, --out DIR and --key FILE");
        if (!File.Exists(keyFile)) throw new UpdateException($"no key file {keyFile} (make one with 'tilehall update keygen')");
        var packed = UpdatePacker.Pack(Path.GetFullPath(game), Path.GetFullPath(outDir), File.ReadAllText(keyFile), ScriptKey.Resolve(scriptKey), output);
        // Counts the files the manifest lists; the manifest and its signature are written after
        // that list is made and are not in the sum.
        long bytes = packed.Files.Sum(f => f.Size);
        output.WriteLine($"packed version {packed.Version}: {packed.Files.Count} file(s), {bytes} bytes, signed, into {Path.GetFullPath(outDir)}");
        return 0;
    }
}
