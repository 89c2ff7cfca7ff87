namespace Tilehall.Engine.Tweens;

/// <summary>How a tween's progress runs from 0 to 1 over its time.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    InOutCubic,
    /// <summary>Overshoots a little past the end and settles back: a pop.</summary>
    OutBack,
}
