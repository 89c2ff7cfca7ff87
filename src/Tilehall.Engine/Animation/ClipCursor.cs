using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Animation;

/// <summary>
/// Playback position in a clip and the firing of its events. Time runs unwrapped from 0 at the start; one advance
/// fires the events whose time (in every loop the interval touches) lies in [before, after), so an event fires in the
/// frame in which playback passes it, an event at 0 in the first frame, and at a loop's wrap the end events of one
/// loop before the start events of the next. A clip that does not loop stops at its end and fires the events at its
/// end then, once. A zero-length clip does not loop.
/// </summary>
internal struct ClipCursor
{
    /// <summary>Most loops whose events one advance fires; a longer step (a huge frame, a tiny clip) skips the earlier ones.</summary>
    public const int MaxLoopsPerAdvance = 16;

    public double Time;
    private bool _endReached;

    public readonly bool EndReached => _endReached;

    public void Rewind(double time = 0)
    {
        Time = time;
        _endReached = false;
    }

    /// <summary>Moves on by <paramref name="delta"/> seconds (wrapping when <paramref name="loop"/>), firing events on <paramref name="target"/>. Returns false once a clip that does not loop has ended.</summary>
    public bool Advance(AnimationClip clip, bool loop, double delta, SceneObject target)
    {
        if (_endReached) return false;
        double from = Time, to = from + Math.Max(0, delta);
        double length = clip.Length;
        var events = clip.Events;
        if (loop && length > 0)
        {
            Time = to;
            long last = (long)Math.Floor(to / length);
            // One loop back: the end events of the previous loop sit exactly on this loop's start, which the
            // previous advance stopped short of.
            long first = Math.Max(0, Math.Max((long)Math.Floor(from / length) - 1, last - MaxLoopsPerAdvance));
            for (long k = first; k <= last; k++)
            {
                double offset = k * length;
                for (int i = 0; i < events.Count; i++)
                {
                    double at = offset + events[i].Time;
                    if (at >= from && at < to) Fire(events[i], clip, target);
                }
            }
            return true;
        }

        Time = Math.Min(to, length);
        for (int i = 0; i < events.Count; i++)
        {
            double at = events[i].Time;
            if (at >= from && at < to && at < length) Fire(events[i], clip, target);
        }
        if (to < length) return true;
        _endReached = true;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Time >= length) Fire(events[i], clip, target);
        return false;
    }

    private static void Fire(AnimationEvent e, AnimationClip clip, SceneObject target)
    {
        if (target.IsDestroyed) return;
        if (target.SendMessage(e.FunctionName, e.StringParameter ?? "") == 0)
            Log.EngineLog.Warning($"Animation event '{e.FunctionName}' of clip '{clip.Name}' on '{target.Name}' has no receiver");
    }
}
