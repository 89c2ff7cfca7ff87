using Tilehall.Engine.Assets;
using Tilehall.Engine.Log;

namespace Tilehall.Engine.Platform;

/// <summary>
/// The phones' full-screen movie player. A phone blocks the game while the movie runs and then returns; the desktop
/// has no video output, so a movie that exists ends at once. Movies are files of the built-in resources.
/// </summary>
public static class FullScreenMovie
{
    /// <summary>Movies started so far in this process (none is shown); for a test or a tool to look at.</summary>
    public static int PlayCount { get; private set; }

    /// <summary>
    /// Plays <paramref name="path"/> (relative to the built-in resources) full-screen over <paramref name="background"/>.
    /// True when the movie was there and has been played; false, with a warning, when it is missing or the path
    /// leaves the resources folder.
    /// </summary>
    public static bool Play(string path, Color32 background, FullScreenMovieControlMode controlMode, FullScreenMovieScalingMode scalingMode)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Exists(path))
        {
            EngineLog.Warning($"Full-screen movie '{path}' not found in the built-in resources");
            return false;
        }
        PlayCount++;
        EngineLog.Log($"Full-screen movie '{path}' ({controlMode}, {scalingMode}, background #{background.Packed:X8}): no video output here, ended at once");
        return true;
    }

    private static bool Exists(string path)
    {
        if (BuiltinResources.Root is not { } root || path.Length == 0 || Path.IsPathRooted(path) || path.Contains('\0')) return false;
        var full = Path.GetFullPath(Path.Combine(root, path));
        var inside = root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(inside, StringComparison.Ordinal) && File.Exists(full);
    }
}
