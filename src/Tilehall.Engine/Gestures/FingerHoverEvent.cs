namespace Tilehall.Engine.Gestures;

/// <summary>A pointer started or stopped hovering (moving with no button held); only a mouse hovers.</summary>
public sealed class FingerHoverEvent : FingerEvent
{
    public FingerHoverPhase Phase { get; internal set; }
}
