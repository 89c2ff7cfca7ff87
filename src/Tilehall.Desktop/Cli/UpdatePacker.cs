/*
 * Turns a game folder into a signed update folder. Pack first checks the game folder and the key,
 * then fills a work folder with enciphered modules and built bundles, describes each file found
 * there in a manifest, and signs the manifest's bytes. Content must be complete before the
 * manifest is made, since the list comes from what lies in the work folder. Failures the helpers
 * recognise are thrown as UpdateException.
 */
using System.Security.Cryptography;
using Tilehall.Desktop.Hosting;

namespace Tilehall.Desktop.Cli;

/// <summary>
/// Builds a signed update from a game folder in the source layout: its plain modules (LuaScripts/) enciphered with the
/// script key, its bundles (Bundles/bundles.json) built into res/, the manifest of them all with the version of
/// game.json, and the manifest's signature. Everything is built beside the output folder first; the output folder is
/// replaced only once the whole update is written and signed.
/// </summary>
internal static class UpdatePacker
{
    public static UpdateManifest Pack(string game, string outDir, string privatePem, string scriptKey, TextWriter progress)
    {
        if (!Directory.Exists(game)) throw new UpdateException($"no game folder {game}");
        var config = GameConfig.Read(game);
        string publicKey = ReadPublicKey(privatePem);
        // A game.json without an updateKey skips this comparison, so the update is packed with
        // whatever key was given.
        if (config.UpdateKey is { } expected && expected != publicKey)
            throw new UpdateException($"the key does not match the \"updateKey\" of {Path.Combine(game, "game.json")}: its players would refuse this update");

        // Without the trim, "/srv/out/" would give "/srv/out/.packing", inside the folder that is
        // deleted before the move; trimmed, it gives the sibling "/srv/out.packing".
        string work = outDir.TrimEnd(Path.DirectorySeparatorChar) + ".packing";
        // Leftovers of an interrupted run would otherwise be listed in the new manifest.
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        Directory.CreateDirectory(work);
        try
        {
            EncipherModules(game, work, scriptKey, progress);
            if (File.Exists(Path.Combine(game, "Bundles", "bundles.json")))
                BundlesCommand.Build(game, Path.Combine(work, "res"), progress);
            // ToList walks the folder now, before the manifest and signature are written, so
            // neither lists itself. Ordinal sorting keeps the order independent of file system and
            // culture.
            var manifest = new UpdateManifest(config.Version, Directory.EnumerateFiles(work, "*", SearchOption.AllDirectories)
                .Select(file => Describe(work, file))
                .OrderBy(f => f.Path, StringComparer.Ordinal)
                .ToList());
            if (manifest.Files.Count == 0) throw new UpdateException($"{game} has no modules (LuaScripts/) and no bundles (Bundles/bundles.json)");
            // Serialised once, so the signature covers exactly the bytes written to disk.
            byte[] json = manifest.ToJson();
            File.WriteAllBytes(Path.Combine(work, UpdateManifest.FileName), json);
            File.WriteAllText(Path.Combine(work, UpdateManifest.SignatureFileName), UpdateSignature.Sign(json, privatePem));
            // Directory.Move fails if the destination exists.
            if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
            Directory.Move(work, outDir);
            return manifest;
        }
        finally
        {
            // After a successful move the work folder is gone, so this deletes only after a
            // failure.
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }

    private static string ReadPublicKey(string privatePem)
    {
        try
        {
            return UpdateSignature.PublicKeyOf(privatePem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new UpdateException("the key file does not hold an ECDSA private key in PEM form");
        }
    }

    private static void EncipherModules(string game, string work, string scriptKey, TextWriter progress)
    {
        string source = Path.Combine(game, "LuaScripts");
        // Modules are optional here: a game with bundles alone still makes an update.
        if (!Directory.Exists(source)) return;
        int count = 0;
        foreach (string file in Directory.EnumerateFiles(source, "*.lua", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file).Replace(Path.DirectorySeparatorChar, '/');
            string target = Path.Combine(work, "LuaScripts", relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, ScriptCipher.Encipher(File.ReadAllBytes(file), scriptKey));
            count++;
        }
        progress.WriteLine($"enciphered {count} module(s)");
    }

    private static UpdateFile Describe(string root, string file)
    {
        string path = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
        if (!UpdateManifest.IsAllowedPath(path)) throw new UpdateException($"'{path}' cannot be part of an update");
        // Size and hash are those of the file in the work folder, thus of the enciphered module,
        // not its source.
        return new UpdateFile(path, new FileInfo(file).Length, UpdateCheck.Sha256Of(file));
    }
}
