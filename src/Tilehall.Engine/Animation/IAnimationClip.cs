namespace Tilehall.Engine.Animation;

/// <summary>
/// What playback needs of an animation clip: its length, whether it loops, and its events in time order
/// (every time within 0..<see cref="Length"/>).
/// </summary>
public interface IAnimationClip
{
    string Name { get; }

    /// <summary>Length in seconds (0 or more).</summary>
    float Length { get; }

    /// <summary>Whether playback wraps at the end (a zero-length clip never does).</summary>
    bool Loop { get; }

    /// <summary>The events, ordered by time (events at the same time keep their authored order).</summary>
    IReadOnlyList<ClipEvent> Events { get; }
}
