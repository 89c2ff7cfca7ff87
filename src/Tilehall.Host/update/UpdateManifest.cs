using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>One file of an update: its path below the update directory, its size and its SHA-256 (lower-case hex).</summary>
public sealed record UpdateFile(string Path, long Size, string Sha256);

/// <summary>
/// What an update holds: a version and, for every module and bundle, its path, size and SHA-256. Read from and
/// written as <c>manifest.json</c>, whose exact bytes <c>manifest.sig</c> signs:
/// <code>{"version":"1.2.0","files":[{"path":"LuaScripts/game/Entry.lua","size":812,"sha256":"9f…"}]}</code>
/// Paths are checked on reading, signed or not: only modules (LuaScripts/…) and bundles (res/…), relative,
/// forward slashes, no "." or ".." segment, so no manifest can make the client write outside its folders.
/// </summary>
public sealed class UpdateManifest
{
    public const string FileName = "manifest.json";
    public const string SignatureFileName = "manifest.sig";
    private const long MaxFileSize = 1L << 30;

    public UpdateManifest(Version version, IReadOnlyList<UpdateFile> files)
    {
        Version = version;
        Files = files;
    }

    public Version Version { get; }
    public IReadOnlyList<UpdateFile> Files { get; }

    /// <exception cref="UpdateException">Not a manifest, or a path, size or hash that is not allowed.</exception>
    public static UpdateManifest Parse(ReadOnlySpan<byte> json)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json) as JsonObject ?? throw new UpdateException("the manifest is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new UpdateException("the manifest is not valid JSON: " + e.Message);
        }
        var version = ParseVersion(Text(root, "version"));
        if (root["files"] is not JsonArray list) throw new UpdateException("the manifest has no \"files\" list");
        var files = new List<UpdateFile>(list.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in list)
        {
            if (item is not JsonObject entry) throw new UpdateException("a manifest entry is not an object");
            string path = Text(entry, "path");
            CheckPath(path);
            if (!seen.Add(path)) throw new UpdateException($"the manifest lists {path} twice");
            long size = entry["size"] is JsonValue v && v.TryGetValue(out long n) && n >= 0 && n <= MaxFileSize
                ? n : throw new UpdateException($"{path}: bad size");
            string sha = Text(entry, "sha256");
            if (sha.Length != 64 || !sha.All(Uri.IsHexDigit) || sha.Any(char.IsUpper)) throw new UpdateException($"{path}: bad sha256");
            files.Add(new UpdateFile(path, size, sha));
        }
        return new UpdateManifest(version, files);
    }

    /// <summary>The manifest's JSON text, as <c>tilehall update pack</c> writes and signs it.</summary>
    public byte[] ToJson()
    {
        var list = new JsonArray();
        foreach (var f in Files) list.Add(new JsonObject { ["path"] = f.Path, ["size"] = f.Size, ["sha256"] = f.Sha256 });
        var root = new JsonObject { ["version"] = Version.ToString(), ["files"] = list };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <exception cref="UpdateException">Not a version of two to four numbers ("1.2", "1.2.3").</exception>
    public static Version ParseVersion(string? text)
    {
        if (text is null || !System.Version.TryParse(text, out var v))
            throw new UpdateException($"'{text}' is not a version (such as 1.2.0)");
        return v;
    }

    /// <summary>Whether <paramref name="path"/> may be a file of an update (see the type's summary).</summary>
    public static bool IsAllowedPath(string path)
    {
        if (path.Length == 0 || path.Length > 260 || path.Contains('\\') || path.Contains('\0') || path.Contains(':')) return false;
        if (!path.StartsWith("LuaScripts/", StringComparison.Ordinal) && !path.StartsWith("res/", StringComparison.Ordinal)) return false;
        return path.Split('/').All(segment => segment.Length > 0 && segment != "." && segment != ".."
            && !segment.EndsWith(UpdateStore.PartialSuffix, StringComparison.Ordinal));
    }

    private static void CheckPath(string path)
    {
        if (!IsAllowedPath(path)) throw new UpdateException($"the manifest names a file it may not: '{path}'");
    }

    private static string Text(JsonObject o, string name) =>
        o[name] is JsonValue v && v.TryGetValue(out string? s) ? s : throw new UpdateException($"the manifest has no \"{name}\" text");
}
