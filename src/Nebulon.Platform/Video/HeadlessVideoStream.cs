namespace Nebulon.Platform;

/// <summary>A stream of the headless decoder. It is ready once prepared, so a draw list shows where the video
/// would be; <see cref="ShownFrame"/> is the last frame it was asked to show.</summary>
public sealed class HeadlessVideoStream : IVideoStream
{
    private float remaining;

    public HeadlessVideoStream(VideoClip clip, float prepareSeconds)
    {
        Clip = clip;
        remaining = prepareSeconds;
        IsPrepared = prepareSeconds <= 0;
    }

    public VideoClip Clip { get; }

    public int Width => Clip.Width;

    public int Height => Clip.Height;

    public bool IsReady => IsPrepared && !IsDisposed;

    public bool IsPrepared { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The frame last put into the texture, or -1 before the first.</summary>
    public int ShownFrame { get; private set; } = -1;

    public void Update(float realDelta)
    {
        if (IsPrepared || IsDisposed)
        {
            return;
        }

        remaining -= realDelta;
        if (remaining <= 0)
        {
            IsPrepared = true;
        }
    }

    public void ShowFrame(int index)
    {
        if (IsPrepared && !IsDisposed)
        {
            ShownFrame = index;
        }
    }

    public void Dispose() => IsDisposed = true;
}
