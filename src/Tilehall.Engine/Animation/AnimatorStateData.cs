namespace Tilehall.Engine.Animation;

/// <summary>
/// A state of a controller: the clip it plays (none is allowed: an empty state of length 0), its speed, and the
/// behaviours every animator instantiates for it.
/// </summary>
public sealed class AnimatorStateData(string name, IAnimationClip? clip = null, float speed = 1f)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));
    public IAnimationClip? Clip { get; } = clip;
    public float Speed { get; } = speed;

    /// <summary>Makers of the state's behaviours; each animator calls them once, in order.</summary>
    public List<Func<StateMachineBehaviour>> Behaviours { get; } = new();
}
