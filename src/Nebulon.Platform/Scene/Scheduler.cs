/*
 * Holds one scene's suspended routines and delayed calls in the order they were added, and runs
 * them when RunDue or RunEndOfFrame is called. Both passes go through Resume, which steps the
 * routines that are due and then drops the ended ones. Entries stay in place during a walk, so
 * work added by a callback lands past the count taken at the start.
 */
namespace Nebulon.Platform;

/// <summary>Keeps the frame routines and delayed calls of one scene and resumes them at their points of the frame.</summary>
internal sealed class Scheduler
{
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> calls = new();
    private readonly GameClock clock;
    private bool inEndOfFrame;

    public Scheduler(GameClock clock)
    {
        this.clock = clock;
    }

    public int RoutineCount => routines.Count;

    public int DelayedCallCount => calls.Count;

    public void Add(Routine routine)
    {
        // WaitingFor is set by Step, so a routine must have run its first part before it is added.
        if (inEndOfFrame && routine.WaitingFor == WaitKind.EndOfFrame)
        {
            routine.EndOfFrameNextFrame = true;
        }

        routines.Add(routine);
    }

    public void Add(DelayedCall call) => calls.Add(call);

    /// <summary>Due delayed calls first, then the routines whose wait has ended. Work added meanwhile waits for a later frame.</summary>
    public void RunDue()
    {
        var n = calls.Count;
        for (var i = 0; i < n; i++)
        {
            var call = calls[i];
            if (call == null)
            {
                continue;
            }

            if (call.Target.gameObject.IsDestroyed)
            {
                calls[i] = null!;
                continue;
            }

            // The frame test makes even a zero delay wait for a later frame; the tolerance absorbs
            // rounding in the summed clock.
            if (clock.Frame > call.ScheduledFrame && clock.Time >= call.DueTime - 1e-9)
            {
                // Emptied before the call runs, so a call that throws is not run again.
                calls[i] = null!;
                call.Call(call.Target);
            }
        }

        calls.RemoveAll(static c => c == null);
        Resume(endOfFrame: false);
    }

    public void RunEndOfFrame()
    {
        inEndOfFrame = true;
        Resume(endOfFrame: true);
        inEndOfFrame = false;
    }

    private void Resume(bool endOfFrame)
    {
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning)
            {
                continue;
            }

            bool due;
            if (endOfFrame)
            {
                due = r.WaitingFor == WaitKind.EndOfFrame && !r.EndOfFrameNextFrame;
                // A routine flagged in frame 10 has WaitFrame 10, so it is held back in frame 10
                // and due in frame 11.
                if (r.WaitingFor == WaitKind.EndOfFrame && r.EndOfFrameNextFrame && r.WaitFrame < clock.Frame)
                {
                    due = true;
                }
            }
            else
            {
                due = r.IsDue(clock);
            }

            if (!due)
            {
                continue;
            }

            r.EndOfFrameNextFrame = false;
            if (r.Step(clock))
            {
                if (endOfFrame && r.WaitingFor == WaitKind.EndOfFrame)
                {
                    r.EndOfFrameNextFrame = true;
                }
            }
            else
            {
                r.Owner.RoutineEnded(r);
            }
        }

        // Compacts in place, keeping order: A, stopped B, C becomes A, C, C with write at 2, and
        // the tail is cut.
        var write = 0;
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsRunning)
            {
                routines[write++] = r;
            }
        }

        routines.RemoveRange(write, routines.Count - write);
    }

    public void Clear()
    {
        foreach (var r in routines)
        {
            // Stopped first, so a Routine still held elsewhere reports that it is no longer
            // running.
            r.Stop();
        }

        routines.Clear();
        calls.Clear();
    }
}
