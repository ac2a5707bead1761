namespace Nebulon.Desktop;

using System.Diagnostics;

/// <summary>
/// Whether a frame has to be drawn at all. Most frames of a quiet screen (the home screen between twinkles, a
/// paused game) are the frame already on screen, and on a machine that draws in software each one costs the better
/// part of a core: a frame whose <see cref="FrameSignature"/> is the shown one's is left out. One is still drawn at
/// least every <see cref="MaxHold"/>, and the next one always after <see cref="Invalidate"/> (the window system lost
/// some of the window's picture, the window came back to the front) or when a screenshot is wanted, so the window
/// never shows something stale for long. <see cref="DrawEveryFrame"/> turns the whole thing off.
/// </summary>
internal sealed class RedrawGate
{
    /// <summary>The longest a frame stays on screen unredrawn.</summary>
    public static readonly TimeSpan MaxHold = TimeSpan.FromMilliseconds(250);

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private ulong shown;
    private bool hasShown;
    private bool invalid;
    private TimeSpan shownAt;

    /// <summary>Draws every frame, changed or not (a benchmark measuring what drawing costs).</summary>
    public bool DrawEveryFrame { get; set; }

    /// <summary>How many frames were left out so far.</summary>
    public long Skipped { get; private set; }

    /// <summary>Makes the next frame be drawn whatever it holds.</summary>
    public void Invalidate() => invalid = true;

    /// <summary>Whether the frame with <paramref name="signature"/> must be drawn; if so it counts as shown.
    /// <paramref name="force"/> draws it whatever it holds.</summary>
    public bool ShouldDraw(ulong signature, bool force)
    {
        var now = clock.Elapsed;
        if (!DrawEveryFrame && !force && !invalid && hasShown && signature == shown && now - shownAt < MaxHold)
        {
            Skipped++;
            return false;
        }

        shown = signature;
        hasShown = true;
        invalid = false;
        shownAt = now;
        return true;
    }
}
