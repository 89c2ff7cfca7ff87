using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Animation;

/// <summary>
/// An object carried by a state of an <see cref="Assets.AnimatorController"/>. Every <see cref="Animator"/> running the
/// controller has its own instances: they are enabled whenever the animator is enabled (on an active object) and
/// disabled when it stops, and told when the animator enters or leaves their state. Destroyed with the animator.
/// </summary>
public abstract class StateMachineBehaviour : EngineObject
{
    internal bool Live;

    protected virtual void OnEnable() { }

    protected virtual void OnDisable() { }

    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();

    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
