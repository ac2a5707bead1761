namespace Nebulon.Desktop;

using System.Diagnostics;

/// <summary>
/// Keeps a window that is not held back by vsync from running flat out: a frame that came round in less than half
/// the monitor's refresh interval was not waited for, so the rest of the interval is slept away. Where vsync is
/// honoured every frame already takes about one interval and nothing is slept. Only the window's own loop uses this;
/// a fixed number of frames runs as fast as it can.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double frameStart;

    /// <summary>The interval frames are held to, from the monitor's refresh rate (60 a second when it is not
    /// known).</summary>
    public double Interval { get; private set; } = 1.0 / 60.0;

    /// <summary>The real time from the end of the frame before the last to the end of the last, in seconds (the
    /// window library's own figure is only kept up by frames it draws, and unchanged frames are not drawn).</summary>
    public double FrameTime { get; private set; } = 1.0 / 60.0;

    /// <summary>How many frames were slept for so far.</summary>
    public long SleptFrames { get; private set; }

    /// <summary>Takes the monitor's refresh rate (0 or less when it is not known).</summary>
    public void UseRefreshRate(int hertz) => Interval = 1.0 / (hertz > 0 ? hertz : 60);

    /// <summary>Call once a frame, after it has been shown.</summary>
    public void EndFrame()
    {
        var now = clock.Elapsed.TotalSeconds;
        var taken = now - frameStart;
        if (ShouldWait(taken, Interval))
        {
            Thread.Sleep(TimeSpan.FromSeconds(Interval - taken));
            SleptFrames++;
            now = clock.Elapsed.TotalSeconds;
        }

        FrameTime = now - frameStart;
        frameStart = now;
    }

    /// <summary>Whether a frame that took <paramref name="taken"/> seconds was not held back by vsync.</summary>
    internal static bool ShouldWait(double taken, double interval) => taken >= 0 && taken < interval * 0.9;
}
