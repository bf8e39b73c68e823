namespace Engine.UI;

/// <summary>Code attached to an animator state: told when the state is entered and when it is left.</summary>
/// <remarks>One instance per animator and state. Called in the update stage, inside <see cref="Animator"/>'s step or its <see cref="Animator.Play"/>.</remarks>
public abstract class StateMachineBehaviour
{
    /// <summary>Called when the state starts, after the one before it was left.</summary>
    public virtual void OnAnimatorStateEntered(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>Called once when the state is left: at its end, or when another state is played, or when the animator is disabled.</summary>
    public virtual void OnAnimatorStateLeft(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}
