namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>Put on the last state of an explosion's animation: leaving that state tells every explosion alive
/// that an animation is over.</summary>
public sealed class EndAnimation : StateMachineBehaviour
{
    /// <summary>One notice for the whole game, not one per explosion.</summary>
    [field: ThreadStatic]
    public static event Action? OnEndAnimation;

    public override void OnStateExit(Animator animator)
    {
        OnEndAnimation?.Invoke();
    }

}
