using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Gestures;

/// <summary>Raises <see cref="OnFingerHover"/> when the pointer starts hovering (Enter) and when a button ends it (Exit).</summary>
public sealed class FingerHoverDetector : Behaviour
{
    private readonly FingerHoverEvent _event = new();

    public event Action<FingerHoverEvent>? OnFingerHover;

    protected override void Update()
    {
        FingerTracker.Sample();
        if (FingerTracker.Hovering == FingerTracker.WasHovering) return;
        _event.Finger = FingerTracker.Finger;
        _event.Position = FingerTracker.Position;
        _event.Phase = FingerTracker.Hovering ? FingerHoverPhase.Enter : FingerHoverPhase.Exit;
        _event.Detector = this;
        OnFingerHover?.Invoke(_event);
    }
}
