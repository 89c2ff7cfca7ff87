namespace Tilehall.Engine.Tweens;

/// <summary>What a tween changes on its target.</summary>
public enum TweenProperty
{
    /// <summary>No property: a timed callback (a sequence's interval or call).</summary>
    None,
    /// <summary>A layout rectangle's anchored position, or another transform's local x/y.</summary>
    Position,
    /// <summary>A transform's local scale in x and y.</summary>
    Scale,
    /// <summary>A graphic's colour, alpha included.</summary>
    Color,
    /// <summary>A graphic's alpha alone.</summary>
    Alpha,
}
