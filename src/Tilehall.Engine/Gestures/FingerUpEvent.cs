namespace Tilehall.Engine.Gestures;

/// <summary>A finger was lifted, after <see cref="TimeHeldDown"/> seconds.</summary>
public sealed class FingerUpEvent : FingerEvent
{
    public float TimeHeldDown { get; internal set; }
}
