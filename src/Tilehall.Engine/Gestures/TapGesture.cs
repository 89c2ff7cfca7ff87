using System.Numerics;

namespace Tilehall.Engine.Gestures;

/// <summary>A recognized tap: the finger went down and up again quickly, without travelling far.</summary>
public sealed class TapGesture : FingerEvent
{
    public Vector2 StartPosition { get; internal set; }

    /// <summary>Seconds between down and up.</summary>
    public float ElapsedTime { get; internal set; }

    public int Taps { get; internal set; } = 1;
}
