namespace Nebulon.Platform;

/// <summary>
/// Plays a <see cref="VideoClip"/> into a texture through the engine's video decoder. <see cref="Prepare"/> opens the
/// clip (a decoder may need a while before the first frame is ready); <see cref="Play"/> starts it, preparing first
/// if needed. Time runs in real time from the frame after the one that started it (or, for a clip still being
/// prepared, the frame after it became ready), so the first frame is always seen. At the end the last frame stays on
/// the texture, <see cref="hasEnded"/> is set and <see cref="loopPointReached"/> is raised; a looping clip raises it
/// each time it wraps.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private IVideoStream? stream;
    private long startFrame = -1;
    private int shownFrame = -1;

    /// <summary>Raised when the clip reaches its end (each time round when looping).</summary>
    public event Action<VideoPlayer>? loopPointReached;

    public VideoClip? clip { get; set; }

    /// <summary>Start again from the first frame at the end instead of stopping.</summary>
    public bool isLooping { get; set; }

    /// <summary>Whether the clip's first frame is ready to show.</summary>
    public bool isPrepared => stream?.IsPrepared ?? false;

    /// <summary>The texture the clip plays into; null before <see cref="Prepare"/>. Its handle stays null until the
    /// first frame is ready.</summary>
    public ITextureSource? texture => stream;

    /// <summary>True from <see cref="Play"/> until the end (or <see cref="Stop"/>), also while still preparing.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>True once a clip that does not loop has played to its end.</summary>
    public bool hasEnded { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double time { get; private set; }

    /// <summary>The frame being shown.</summary>
    public int frame { get; private set; }

    /// <summary>Opens the clip with the engine's decoder, once; the first frame goes onto the texture when ready.</summary>
    public void Prepare()
    {
        if (clip == null || stream != null)
        {
            return;
        }

        stream = Engine.Video.Open(clip);
        if (stream.IsPrepared)
        {
            Show(0);
        }
    }

    /// <summary>Plays from the start (or from where it was stopped before the end), preparing first if needed.</summary>
    public void Play()
    {
        if (clip == null)
        {
            return;
        }

        Prepare();
        if (hasEnded)
        {
            hasEnded = false;
            time = 0;
            frame = 0;
            Show(0);
        }

        isPlaying = true;
        startFrame = Engine.Clock.Frame;
    }

    /// <summary>Stops and goes back to the first frame.</summary>
    public void Stop()
    {
        isPlaying = false;
        hasEnded = false;
        time = 0;
        frame = 0;
        Show(0);
    }

    protected override void OnFrame()
    {
        if (stream == null || clip == null)
        {
            return;
        }

        var clock = Engine.Clock;
        if (!stream.IsPrepared)
        {
            stream.Update(clock.RealDeltaTime);
            if (!stream.IsPrepared)
            {
                return;
            }

            Show(frame);
            startFrame = clock.Frame;
        }

        if (!isPlaying || clock.Frame <= startFrame)
        {
            return;
        }

        time += clock.RealDeltaTime;
        var length = clip.Length;
        if (time >= length)
        {
            if (isLooping)
            {
                time %= length;
            }
            else
            {
                time = length;
                frame = clip.FrameCount - 1;
                Show(frame);
                isPlaying = false;
                hasEnded = true;
                loopPointReached?.Invoke(this);
                return;
            }

            loopPointReached?.Invoke(this);
        }

        frame = Math.Min((int)(time * clip.Fps), clip.FrameCount - 1);
        Show(frame);
    }

    /// <summary>Leaving the scene (or going inactive) lets the texture go; play again to prepare anew.</summary>
    protected override void OnDeactivate()
    {
        stream?.Dispose();
        stream = null;
        shownFrame = -1;
        isPlaying = false;
    }

    protected internal override Component CloneFor(GameObject owner)
    {
        var copy = (VideoPlayer)base.CloneFor(owner);
        copy.stream = null;
        copy.startFrame = -1;
        copy.shownFrame = -1;
        copy.loopPointReached = null;
        copy.isPlaying = false;
        copy.hasEnded = false;
        copy.time = 0;
        copy.frame = 0;
        return copy;
    }

    private void Show(int index)
    {
        if (stream == null || !stream.IsPrepared || index == shownFrame)
        {
            return;
        }

        stream.ShowFrame(index);
        shownFrame = index;
    }
}
