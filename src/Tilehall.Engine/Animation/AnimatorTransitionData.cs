namespace Tilehall.Engine.Animation;

/// <summary>
/// A way out of a state to the state <see cref="To"/>: taken when <see cref="Trigger"/> has been set (if given) and the
/// state's normalized time has reached <see cref="ExitTime"/> (if given). A transition with neither leaves at the end
/// of the clip (exit time 1). Transitions are immediate.
/// </summary>
public sealed class AnimatorTransitionData(string to)
{
    public string To { get; } = to ?? throw new ArgumentNullException(nameof(to));
    public string? Trigger { get; init; }
    public float? ExitTime { get; init; }

    internal float? EffectiveExitTime => Trigger is null ? ExitTime ?? 1f : ExitTime;
}
