using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Tilehall.Engine.Tweens;

/// <summary>
/// One value of one target changing from where it is to where it should be over a time, along an ease: made by
/// <see cref="Move"/>, <see cref="Scale"/>, <see cref="Color"/> or <see cref="Fade"/> and played by the current loop's
/// tween stage (after routines, before late updates). The start value is read when the tween begins, after its delay,
/// so a tween appended in a sequence starts from where the one before it ended. A new tween of the same property of
/// the same target replaces the running one; a tween whose target is destroyed ends without its callback.
/// Settings chain: <c>Tween.Move(rect, to, 0.2f).SetEase(Ease.OutQuad).SetDelay(0.1f).OnComplete(done)</c>.
/// </summary>
public sealed class Tween
{
    internal Tween(EngineObject? target, TweenProperty property, Vector4 to, float duration)
    {
        Target = target;
        _component = target as Component;
        _rect = target as LayoutRect;
        _transform = target as Transform;
        _graphic = target as Graphic;
        Property = property;
        To = to;
        Duration = Math.Max(0, duration);
    }

    public EngineObject? Target { get; }

    // The target as each kind a property may need, resolved once: the stage steps every tween every frame.
    private readonly Component? _component;
    private readonly LayoutRect? _rect;
    private readonly Transform? _transform;
    private readonly Graphic? _graphic;

    public TweenProperty Property { get; }

    public float Duration { get; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Seconds after it was made (or after its place in a sequence comes) before it begins.</summary>
    public float Delay { get; private set; }

    /// <summary>Plays in unscaled time, going on while the game's time is paused or slowed.</summary>
    public bool Unscaled { get; private set; }

    /// <summary>Waiting for its delay or running.</summary>
    public bool IsPlaying => !IsDone;

    /// <summary>Finished, killed, or its target destroyed.</summary>
    public bool IsDone { get; private set; }

    internal Vector4 To;
    internal Vector4 From;
    internal double StartAt;      // on the tween's clock; set when it joins the stage
    internal bool Begun;
    internal Action? Completed;
    internal TweenSequence? InSequence;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        float change = Math.Max(0, seconds) - Delay;
        Delay += change;
        StartAt += change;
        return this;
    }

    public Tween SetUnscaled(bool unscaled)
    {
        if (unscaled != Unscaled) StartAt += unscaled ? Time.UnscaledTimeAsDouble - Time.TimeAsDouble : Time.TimeAsDouble - Time.UnscaledTimeAsDouble;
        Unscaled = unscaled;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end (not when it is killed or its target goes).</summary>
    public Tween OnComplete(Action? callback)
    {
        Completed = callback;
        return this;
    }

    /// <summary>Stops it where it is; with <paramref name="complete"/> it jumps to its end and calls back first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsDone) return;
        if (complete)
        {
            if (!Begun) Begin();
            Apply(1);
            Finish(callBack: true);
        }
        else
        {
            Finish(callBack: false);
        }
    }

    // ---- Making tweens: each joins the current loop's stage at once. ----

    /// <summary>Moves a layout rectangle's anchored position, or another transform's local x/y, to <paramref name="to"/>.</summary>
    public static Tween Move(Transform target, Vector2 to, float seconds) =>
        Start(target, TweenProperty.Position, new Vector4(to, 0, 0), seconds);

    /// <summary>Scales a transform in x and y to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform target, Vector2 to, float seconds) =>
        Start(target, TweenProperty.Scale, new Vector4(to, 0, 0), seconds);

    /// <summary>Turns a graphic's colour (alpha included) to <paramref name="to"/>.</summary>
    public static Tween Color(Graphic target, Color32 to, float seconds) =>
        Start(target, TweenProperty.Color, new Vector4(to.R, to.G, to.B, to.A), seconds);

    /// <summary>Fades a graphic's alpha to <paramref name="alpha"/> (0 to 1).</summary>
    public static Tween Fade(Graphic target, float alpha, float seconds) =>
        Start(target, TweenProperty.Alpha, new Vector4(0, 0, 0, Math.Clamp(alpha, 0, 1) * 255f), seconds);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/>, unless <paramref name="owner"/>
    /// (when given) is destroyed first.</summary>
    public static Tween Call(float seconds, Action callback, EngineObject? owner = null) =>
        Start(owner, TweenProperty.None, default, 0).SetDelay(seconds).OnComplete(callback);

    /// <summary>An empty sequence; tweens appended to it play one after another (see <see cref="TweenSequence"/>).</summary>
    public static TweenSequence Sequence(EngineObject? owner = null) => new(owner);

    /// <summary>Ends every tween on <paramref name="target"/> (for a scene object, also those on its components);
    /// with <paramref name="complete"/> they jump to their end and call back. Returns how many.</summary>
    public static int KillAll(EngineObject target, bool complete = false) => EngineLoop.Current.Tweens.KillAll(target, complete);

    /// <summary>Tweens playing or waiting in the current loop.</summary>
    public static int PlayingCount => EngineLoop.Current.Tweens.Count;

    private static Tween Start(EngineObject? target, TweenProperty property, Vector4 to, float seconds)
    {
        var tween = new Tween(target, property, to, seconds) { StartAt = Time.TimeAsDouble };
        EngineLoop.Current.Tweens.Add(tween);
        return tween;
    }

    // ---- Playing, called by the stage. ----

    internal double Now => Unscaled ? Time.UnscaledTimeAsDouble : Time.TimeAsDouble;

    internal bool TargetGone => Target is not null && (Target.IsDestroyed || _component is { SceneObject.IsDestroyed: true });

    /// <summary>One frame; false once it is done.</summary>
    internal bool Step()
    {
        if (IsDone) return false;
        if (TargetGone)
        {
            Finish(callBack: false);
            return false;
        }
        double elapsed = Now - StartAt;
        if (elapsed < 0) return true;
        if (!Begun) Begin();
        float t = Duration <= 0 ? 1 : (float)(elapsed / Duration);
        Apply(EaseCurves.Evaluate(Ease, t));
        if (t < 1) return true;
        Finish(callBack: true);
        return false;
    }

    private void Begin()
    {
        Begun = true;
        From = Read();
    }

    private Vector4 Read()
    {
        switch (Property)
        {
            case TweenProperty.Position when _rect is { } r: return new Vector4(r.AnchoredPosition, 0, 0);
            case TweenProperty.Position when _transform is { } t: return new Vector4(t.LocalPosition.X, t.LocalPosition.Y, 0, 0);
            case TweenProperty.Scale when _transform is { } t: return new Vector4(t.LocalScale.X, t.LocalScale.Y, 0, 0);
            case TweenProperty.Color or TweenProperty.Alpha when _graphic is { } g:
                var c = g.Color;
                return new Vector4(c.R, c.G, c.B, c.A);
            default: return default;
        }
    }

    // Inlined into Step: a call per tween per frame was a tenth of the stage's time.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Apply(float eased)
    {
        var v = From + (To - From) * eased;
        switch (Property)
        {
            case TweenProperty.Position when _rect is { } r:
                r.AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case TweenProperty.Position when _transform is { } t:
                t.LocalPosition = new Vector3(v.X, v.Y, t.LocalPosition.Z);
                break;
            case TweenProperty.Scale when _transform is { } t:
                t.LocalScale = new Vector3(v.X, v.Y, t.LocalScale.Z);
                break;
            case TweenProperty.Color when _graphic is { } g:
                g.Color = ToColor32(v);
                break;
            case TweenProperty.Alpha when _graphic is { } g:
                g.Color = g.Color with { A = ToColor32(v).A };
                break;
        }
    }

    // Each channel rounded to the nearest byte, all four at once; OutBack overshoots, so they are clamped into a
    // byte first (and convert without a saturating conversion's checks; NaN comes out 0).
    private static Color32 ToColor32(Vector4 v)
    {
        var c = Vector128.ConvertToInt32Native(Vector128.Clamp(Vector128.Round(v.AsVector128()), Vector128<float>.Zero, Vector128.Create(255f)));
        return new Color32((byte)c[0], (byte)c[1], (byte)c[2], (byte)c[3]);
    }

    internal void Finish(bool callBack)
    {
        if (IsDone) return;
        IsDone = true;
        var callback = Completed;
        Completed = null;      // a script's function is let go as soon as it can no longer run
        if (callBack) callback?.Invoke();
    }
}
