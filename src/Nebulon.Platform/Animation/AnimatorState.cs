namespace Nebulon.Platform;

/// <summary>One state of an animation state machine: sprite frames shown at a frame rate, then either a loop, a
/// move to <see cref="Next"/>, or (with neither) the exit of the machine, after which it starts over from its
/// first state unless it was disabled meanwhile.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, IReadOnlyList<Sprite> frames, float framesPerSecond)
    {
        Name = name;
        Frames = frames;
        FramesPerSecond = framesPerSecond;
    }

    public string Name { get; }

    public IReadOnlyList<Sprite> Frames { get; }

    public float FramesPerSecond { get; }

    public bool Loop { get; set; }

    /// <summary>The state that follows when this one has shown its frames; null leaves the machine.</summary>
    public string? Next { get; set; }

    public List<StateMachineBehaviour> Behaviours { get; } = new();

    public float Duration => FramesPerSecond <= 0 ? 0 : Frames.Count / FramesPerSecond;
}
