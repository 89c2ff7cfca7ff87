namespace Tilehall.Engine.Gestures;

/// <summary>Where a run of moving (or of stationary) frames is: its first frame, a later one, or its end.</summary>
public enum FingerMotionPhase
{
    Started,
    Updated,
    Ended,
}
