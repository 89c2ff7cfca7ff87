using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;

namespace Tilehall.Server.Http;

/// <summary>
/// A folder served read-only over plain HTTP (hot-update files). A request names a file by its path
/// below the folder; any path that would leave the folder is answered 404, like a missing file.
/// </summary>
internal static class FolderEndpoint
{
    private static readonly FileExtensionContentTypeProvider s_types = new();

    public static void Map(WebApplication app, string prefix, string root)
    {
        string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        app.MapMethods(prefix.TrimEnd('/') + "/{**path}", [HttpMethods.Get, HttpMethods.Head], (string? path) =>
        {
            var file = Resolve(folder, path);
            if (file is null) return Results.NotFound();
            if (!s_types.TryGetContentType(file, out var type)) type = "application/octet-stream";
            return Results.File(file, type, enableRangeProcessing: true);
        });
    }

    /// <summary>The file under <paramref name="folder"/> that <paramref name="path"/> names, or null.</summary>
    internal static string? Resolve(string folder, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // The route value may still hold escapes such as %2F; judge the path as the file system will see it.
        string relative = Uri.UnescapeDataString(path).Replace('\\', '/');
        if (relative.Contains('\0') || Path.IsPathRooted(relative)) return null;
        if (relative.Split('/').Any(segment => segment == "..")) return null;
        string full = Path.GetFullPath(Path.Combine(folder, relative));
        if (!full.StartsWith(folder, StringComparison.Ordinal) || !File.Exists(full)) return null;
        return full;
    }
}
