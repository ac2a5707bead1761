namespace Nebulon.Balance;

using Nebulon.Platform;

/// <summary>Whatever plays a game: a bot with its eyes and finger, or a reproduction's input script. It gives the
/// frame's input before the frame runs and takes in the scene after it.</summary>
public abstract class Pilot
{
    /// <summary>The input sent so far, as input-script lines.</summary>
    public abstract string Log { get; }

    public abstract void Attach(Engine engine);

    public abstract void BeforeFrame(long frame);

    public virtual void AfterFrame(FieldScan scan, long frame)
    {
    }
}
