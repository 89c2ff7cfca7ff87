using Tilehall.Engine.Animation;

namespace Tilehall.Engine.Assets;

/// <summary>
/// A state of an <see cref="AnimatorController"/>: the clip it plays (none is allowed: an empty state of length 0), at
/// what speed, and the behaviours every animator running the controller makes for it.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip = null, float speed = 1f, IEnumerable<Func<StateMachineBehaviour>>? behaviours = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Clip = clip;
        Speed = speed;
        Behaviours = behaviours?.ToArray() ?? [];
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }

    /// <summary>Makers of the state's behaviours; each animator calls every one once, in order, for its own instances.</summary>
    public IReadOnlyList<Func<StateMachineBehaviour>> Behaviours { get; }
}
