namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>Feeds a replay into an engine through the same door the recording came in by: call
/// <see cref="Apply"/> once before each frame; it sends that frame's events and gives the step to run it with.</summary>
public sealed class ReplayPlayer
{
    private readonly Replay replay;

    public ReplayPlayer(Replay replay)
    {
        this.replay = replay;
    }

    /// <summary>The frame that the next <see cref="Apply"/> sends.</summary>
    public int Frame { get; private set; }

    /// <summary>Whether every frame has been sent.</summary>
    public bool Done => Frame >= replay.Frames.Count;

    /// <summary>Sends this frame's events to the engine's input and returns the real step to step it with.</summary>
    public double Apply(Engine engine)
    {
        var frame = replay.Frames[Frame++];
        foreach (var e in frame.Events)
        {
            engine.Input.Send(e);
        }

        return frame.Delta;
    }

    /// <summary>Runs the frames up to (not including) <paramref name="frame"/> as fast as they go.</summary>
    public void SkipTo(Engine engine, int frame)
    {
        while (Frame < frame && !Done)
        {
            engine.Step(Apply(engine));
        }
    }
}
