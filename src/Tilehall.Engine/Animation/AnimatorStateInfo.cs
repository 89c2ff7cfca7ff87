namespace Tilehall.Engine.Animation;

/// <summary>A snapshot of an animator's state: which state, how far into it, how long its clip is.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
