namespace Tilehall.Engine.Assets;

/// <summary>
/// A way from state <see cref="From"/> (null: from any state) to state <see cref="To"/>: taken when
/// <see cref="Trigger"/> is set, or once the state has played <see cref="ExitTime"/> (in lengths of its clip; 1 = the end;
/// a state without a clip is at its end at once). A transition with both needs both. Transitions are immediate.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, string? Trigger = null, float? ExitTime = null);
