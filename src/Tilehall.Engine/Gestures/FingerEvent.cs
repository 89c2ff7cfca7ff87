using System.Numerics;

namespace Tilehall.Engine.Gestures;

/// <summary>
/// What a detector tells about a finger. A detector fills the same event object every time it raises it, so a handler
/// that wants to keep values copies them.
/// </summary>
public abstract class FingerEvent
{
    public int Finger { get; internal set; }

    /// <summary>Pointer position in window pixels (y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The detector that raised the event.</summary>
    public Scene.Component? Detector { get; internal set; }
}
