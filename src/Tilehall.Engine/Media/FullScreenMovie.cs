using Tilehall.Engine.Assets;
using Tilehall.Engine.Log;

namespace Tilehall.Engine.Media;

/// <summary>
/// The full-screen movie player of phones. The desktop has no video decoder, so unless a backend is
/// installed the request is logged and reported as not played.
/// </summary>
public static class FullScreenMovie
{
    public static IMoviePlayer? Player { get; set; }

    public static bool Play(string path, Color32 background, int controlMode, int scalingMode)
    {
        if (Player is { } player) return player.Play(path, background, controlMode, scalingMode);
        EngineLog.Warning($"full-screen movie '{path}' not played: no movie player on this platform");
        return false;
    }
}
