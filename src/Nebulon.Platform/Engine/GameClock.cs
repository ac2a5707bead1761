namespace Nebulon.Platform;

/// <summary>
/// The frame loop's notion of time. Nothing reads the wall clock: the loop hands in each frame's real
/// step, so a test or a replay can drive the game with a fixed step and get the same game every time.
/// </summary>
public sealed class GameClock
{
    /// <summary>Longest real step a single frame may take; a stall (a window drag, a breakpoint) is not a jump.</summary>
    public float MaxRealStep { get; set; } = 0.1f;

    /// <summary>The interval of one physics sub-step, in seconds. The time scale does not change it.</summary>
    public float PhysicsStep { get; set; } = 1f / 60f;

    /// <summary>1 while playing, 0 while paused. Only pausing changes it.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    /// <summary>This frame's duration in game time (scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>This frame's duration in real time (unscaled, clamped).</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Game time since the loop began, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Real time since the loop began, in seconds.</summary>
    public double RealTime { get; private set; }

    /// <summary>Number of the frame in progress; the first frame is 1.</summary>
    public long Frame { get; private set; }

    private float timeScale = 1f;

    /// <summary>Back to the start: no time passed, no frame run, playing at full speed.</summary>
    internal void Reset()
    {
        timeScale = 1f;
        DeltaTime = 0;
        RealDeltaTime = 0;
        Time = 0;
        RealTime = 0;
        Frame = 0;
    }

    internal void Advance(double realStep)
    {
        if (double.IsNaN(realStep) || realStep < 0)
        {
            realStep = 0;
        }

        var real = (float)Math.Min(realStep, MaxRealStep);
        RealDeltaTime = real;
        DeltaTime = real * timeScale;
        RealTime += real;
        Time += DeltaTime;
        Frame++;
    }
}
