/*
 * Each frame, samples the shared finger state and, when a press has begun that is not filtered
 * out, refills one reused event object and hands it to subscribers.
 */
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Gestures;

/// <summary>Raises <see cref="OnFingerDown"/> in the frame a finger goes down.</summary>
public sealed class FingerDownDetector : Behaviour
{
    private readonly FingerDownEvent _event = new();

    public event Action<FingerDownEvent>? OnFingerDown;

    protected override void Update()
    {
        FingerTracker.Sample();
        if (!FingerTracker.WentDown || FingerTracker.Filtered) return;
        _event.Finger = FingerTracker.Finger;
        _event.Position = FingerTracker.Position;
        _event.Detector = this;
        // Raised last, because handlers read the fields set above.
        OnFingerDown?.Invoke(_event);
    }
}
