namespace Tilehall.Engine.Platform;

/// <summary>How a full-screen movie is fitted to the screen.</summary>
public enum FullScreenMovieScalingMode
{
    None = 0,
    AspectFit = 1,
    AspectFill = 2,
    Fill = 3,
}
