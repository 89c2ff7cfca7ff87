namespace Tilehall.Engine.Routines;

/// <summary>Yielded by a frame routine: resume after this frame has been drawn, before deferred destructions.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>Shared instance; the wait holds no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
