using System.Security.Cryptography;
using System.Text;

namespace Tilehall.Host.Tests.Update;

/// <summary>A folder laid out as <c>tilehall update pack</c> writes it: files, manifest.json and manifest.sig.</summary>
internal sealed class UpdateFolder(string root)
{
    /// <summary>The key pair the tests' games trust; made once per run.</summary>
    public static readonly (string PrivatePem, string PublicKey) Keys = UpdateSignature.NewKeyPair();

    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public string Root { get; } = root;

    public UpdateFolder With(string path, string text) => With(path, Encoding.UTF8.GetBytes(text));

    public UpdateFolder With(string path, byte[] bytes)
    {
        _files[path] = bytes;
        return this;
    }

    /// <summary>Writes the files and the manifest of <paramref name="version"/>, signed with <paramref name="privatePem"/> (the trusted key by default).</summary>
    public UpdateManifest Publish(string version, string? privatePem = null)
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
        var entries = new List<UpdateFile>();
        foreach (var (path, bytes) in _files)
        {
            string file = Path.Combine(Root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            entries.Add(new UpdateFile(path, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes))));
        }
        var manifest = new UpdateManifest(Version.Parse(version), entries);
        byte[] json = manifest.ToJson();
        Directory.CreateDirectory(Root);
        File.WriteAllBytes(Path.Combine(Root, UpdateManifest.FileName), json);
        File.WriteAllText(Path.Combine(Root, UpdateManifest.SignatureFileName), UpdateSignature.Sign(json, privatePem ?? Keys.PrivatePem));
        return manifest;
    }

    public string PathOf(string path) => Path.Combine(Root, path);
}
