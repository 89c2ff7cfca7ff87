/*
 * Each update samples the shared finger state and, when an unfiltered touch has just ended, fills
 * one event object and hands it to subscribers.
 */
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Gestures;

/// <summary>Raises <see cref="OnFingerUp"/> in the frame a finger is lifted.</summary>
public sealed class FingerUpDetector : Behaviour
{
    /// <summary>
    /// Reused for each lift, so a subscriber must copy the values it keeps.
    /// </summary>
    private readonly FingerUpEvent _event = new();

    public event Action<FingerUpEvent>? OnFingerUp;

    protected override void Update()
    {
        FingerTracker.Sample();
        if (!FingerTracker.WentUp || FingerTracker.Filtered) return;
        _event.Finger = FingerTracker.Finger;
        _event.Position = FingerTracker.Position;
        _event.TimeHeldDown = Loop.Time.unscaledTime - FingerTracker.StartTime;
        _event.Detector = this;
        OnFingerUp?.Invoke(_event);
    }
}
