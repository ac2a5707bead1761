namespace Nebulon.Platform;

/// <summary>A call of one of a behaviour's methods, by name, after a delay in game time.</summary>
internal sealed class DelayedCall
{
    public DelayedCall(Behaviour target, Action<Behaviour> call, double dueTime, long scheduledFrame)
    {
        Target = target;
        Call = call;
        DueTime = dueTime;
        ScheduledFrame = scheduledFrame;
    }

    public Behaviour Target { get; }

    /// <summary>Calls the named method on <see cref="Target"/>.</summary>
    public Action<Behaviour> Call { get; }

    public double DueTime { get; }

    public long ScheduledFrame { get; }
}
