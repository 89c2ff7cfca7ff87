namespace Tilehall.Engine.Animation;

/// <summary>
/// A way from the state <see cref="From"/> (null: from any state) to the state <see cref="To"/>: taken when
/// <see cref="Trigger"/> has been set, or once the state has played <see cref="ExitTime"/> lengths of its clip
/// (1 = its end; a state without a clip is at its end at once); a transition with both needs both. Transitions are immediate.
/// </summary>
public sealed record AnimatorTransitionData(string? From, string To, string? Trigger = null, float? ExitTime = null);
