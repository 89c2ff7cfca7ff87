namespace Tilehall.Engine.Gestures;

public enum FingerHoverPhase
{
    /// <summary>The pointer started moving with no button held.</summary>
    Enter,

    /// <summary>A button went down, which ends hovering.</summary>
    Exit,
}
