namespace Tilehall.Engine.Assets;

/// <summary>A state of an <see cref="AnimatorController"/>: the clip it plays and at what speed.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1f);
