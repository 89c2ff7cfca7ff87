namespace Tilehall.Engine.Gestures;

/// <summary>A held finger moves, or stays where it is; <see cref="Phase"/> tells where that run of frames is.</summary>
public sealed class FingerMotionEvent : FingerEvent
{
    public FingerMotionPhase Phase { get; internal set; }

    /// <summary>Seconds since the run (of moving or of stationary frames) started.</summary>
    public float ElapsedTime { get; internal set; }
}
