using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Gestures;

/// <summary>
/// Recognizes a tap: a touch that lasts at most <see cref="MaxDuration"/> seconds and never travels more than
/// <see cref="MoveTolerance"/> pixels from where it went down. Raises <see cref="OnGesture"/> as the finger lifts;
/// a longer or travelling touch (a drag) raises nothing.
/// </summary>
public sealed class TapRecognizer : Behaviour
{
    public float MaxDuration = 0.5f;
    public float MoveTolerance = 10f;

    private readonly TapGesture _gesture = new();

    public event Action<TapGesture>? OnGesture;

    protected override void Update()
    {
        FingerTracker.Sample();
        if (!FingerTracker.WentUp || FingerTracker.Filtered) return;
        float elapsed = Loop.Time.unscaledTime - FingerTracker.StartTime;
        if (elapsed > MaxDuration || FingerTracker.MaxDistance > MoveTolerance) return;
        _gesture.Finger = FingerTracker.Finger;
        _gesture.Position = FingerTracker.Position;
        _gesture.StartPosition = FingerTracker.StartPosition;
        _gesture.ElapsedTime = elapsed;
        _gesture.Detector = this;
        OnGesture?.Invoke(_gesture);
    }
}
