namespace Nebulon.Platform;

/// <summary>Code attached to a state of an animation state machine; the machine calls it when the state is left.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateExit(Animator animator)
    {
    }
}
