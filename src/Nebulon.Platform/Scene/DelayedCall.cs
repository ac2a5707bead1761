namespace Nebulon.Platform;

using System.Reflection;

/// <summary>A call of one of a behaviour's methods, by name, after a delay in game time.</summary>
internal sealed class DelayedCall
{
    public DelayedCall(Behaviour target, MethodInfo method, double dueTime, long scheduledFrame)
    {
        Target = target;
        Method = method;
        DueTime = dueTime;
        ScheduledFrame = scheduledFrame;
    }

    public Behaviour Target { get; }

    public MethodInfo Method { get; }

    public double DueTime { get; }

    public long ScheduledFrame { get; }
}
