namespace Tilehall.Engine.Platform;

/// <summary>What the viewer may do while a full-screen movie plays.</summary>
public enum FullScreenMovieControlMode
{
    Full = 0,
    Minimal = 1,
    CancelOnInput = 2,
    Hidden = 3,
}
