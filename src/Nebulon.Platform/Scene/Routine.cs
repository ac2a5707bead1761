namespace Nebulon.Platform;

/// <summary>
/// A frame routine: an iterator owned by one behaviour, suspended at the waits it yields. Its first part runs
/// inside the call that starts it. It ends when the iterator ends, when its owner stops all its routines, or
/// when its owner's object is deactivated or destroyed.
/// </summary>
public sealed class Routine
{
    private readonly IEnumerator<Wait> body;

    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        this.body = body;
    }

    public Behaviour Owner { get; }

    /// <summary>True until the routine has run to its end or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal WaitKind WaitingFor { get; private set; }

    internal double ResumeAt { get; private set; }

    internal long WaitFrame { get; private set; }

    /// <summary>Set when the routine yielded an end-of-frame wait during the end of a frame: it resumes at the next one.</summary>
    internal bool EndOfFrameNextFrame { get; set; }

    internal void Stop() => IsRunning = false;

    /// <summary>Runs the next part of the routine; returns false once it has ended.</summary>
    internal bool Step(GameClock clock)
    {
        if (!IsRunning)
        {
            return false;
        }

        if (!body.MoveNext())
        {
            IsRunning = false;
            return false;
        }

        // The body may have stopped its own owner's routines (or destroyed its object) while it ran.
        if (!IsRunning)
        {
            return false;
        }

        var wait = body.Current;
        WaitingFor = wait.Kind;
        WaitFrame = clock.Frame;
        ResumeAt = wait.Kind switch
        {
            WaitKind.GameSeconds => clock.Time + wait.Seconds,
            WaitKind.RealSeconds => clock.RealTime + wait.Seconds,
            _ => 0,
        };
        return true;
    }

    /// <summary>Whether the routine's wait has ended in the frame-routine phase of the current frame.</summary>
    internal bool IsDue(GameClock clock)
    {
        if (clock.Frame <= WaitFrame)
        {
            return false;
        }

        return WaitingFor switch
        {
            WaitKind.NextFrame => true,
            WaitKind.GameSeconds => clock.Time >= ResumeAt - 1e-9,
            WaitKind.RealSeconds => clock.RealTime >= ResumeAt - 1e-9,
            _ => false,
        };
    }
}
