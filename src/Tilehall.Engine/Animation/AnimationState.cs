using Tilehall.Engine.Assets;

namespace Tilehall.Engine.Animation;

/// <summary>
/// One named clip of a legacy <see cref="Animation"/> and its playback: time, speed, whether it loops, whether it
/// plays. Scripts reach it through the component's indexer by name.
/// </summary>
public sealed class AnimationState
{
    internal ClipCursor Cursor;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        Loop = clip.Loop;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Length => Clip.Length;

    /// <summary>Whether the state is playing.</summary>
    public bool Enabled { get; set; }

    /// <summary>Playback speed; 1 is normal, 0 holds the state. Playing backwards is not supported: values below 0 hold it too.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether playback wraps at the end (initially the clip's own setting).</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds since the state started (not wrapped); setting it moves playback without firing the events passed over.</summary>
    public float Time
    {
        get => (float)Cursor.Time;
        set => Cursor.Rewind(Math.Max(0, value));
    }

    /// <summary><see cref="Time"/> in clip lengths (1 is the end of the first pass).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }
}
