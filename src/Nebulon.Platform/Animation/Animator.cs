namespace Nebulon.Platform;

/// <summary>
/// An animation state machine on a scene object: it steps through its current state's sprite frames in game time and
/// shows them on the object's sprite renderer. When a state is left, the behaviours attached to it are called.
/// A disabled animator stands where it is.
/// </summary>
public sealed class Animator : Component
{
    internal int systemIndex = -1;

    public List<AnimatorState> States { get; private set; } = new();

    public bool enabled { get; set; } = true;

    public AnimatorState? CurrentState { get; private set; }

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime { get; private set; }

    public Animator AddState(AnimatorState state)
    {
        States.Add(state);
        return this;
    }

    protected internal override void OnActiveChanged(bool active)
    {
        var system = gameObject.Scene?.Engine.Animation;
        if (system == null)
        {
            return;
        }

        if (active)
        {
            if (CurrentState == null && States.Count > 0)
            {
                Enter(States[0]);
            }

            system.Add(this);
        }
        else
        {
            system.Remove(this);
        }
    }

    protected internal override Component CloneFor(GameObject owner)
    {
        var copy = (Animator)base.CloneFor(owner);
        copy.systemIndex = -1;
        copy.CurrentState = null;
        copy.StateTime = 0;
        return copy;
    }

    internal void Step(float dt)
    {
        if (!enabled || CurrentState == null)
        {
            return;
        }

        StateTime += dt;
        var state = CurrentState;
        if (!state.Loop && StateTime >= state.Duration)
        {
            Leave(state);
            if (!enabled || gameObject.IsDestroyed || CurrentState != state)
            {
                return;
            }

            var next = state.Next != null ? States.Find(s => s.Name == state.Next) : States.Count > 0 ? States[0] : null;
            if (next != null)
            {
                Enter(next);
            }

            return;
        }

        ShowFrame();
    }

    private void Enter(AnimatorState state)
    {
        CurrentState = state;
        StateTime = 0;
        ShowFrame();
    }

    private void Leave(AnimatorState state)
    {
        foreach (var b in state.Behaviours)
        {
            b.OnStateExit(this);
        }
    }

    private void ShowFrame()
    {
        var state = CurrentState;
        if (state == null || state.Frames.Count == 0)
        {
            return;
        }

        var index = (int)(StateTime * state.FramesPerSecond);
        index = state.Loop ? index % state.Frames.Count : Math.Min(index, state.Frames.Count - 1);
        var renderer = gameObject.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            renderer.Sprite = state.Frames[index];
        }
    }
}
