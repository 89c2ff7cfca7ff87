using Tilehall.Engine.Assets;

namespace Tilehall.Engine.Media;

/// <summary>A backend that plays a video full-screen and returns when it is over.</summary>
public interface IMoviePlayer
{
    /// <returns>Whether the video was played.</returns>
    bool Play(string path, Color32 background, int controlMode, int scalingMode);
}
