namespace Nebulon.Platform;

/// <summary>The decoder without a screen: its streams know the clip's size and frames but decode nothing. They are
/// prepared at once, unless <see cref="PrepareSeconds"/> makes them take that much real time, as a slow disk would.</summary>
public sealed class HeadlessVideoDecoder : IVideoDecoder
{
    /// <summary>Real time a stream takes to become prepared; 0 prepares it inside <see cref="Open"/>.</summary>
    public float PrepareSeconds { get; set; }

    public IVideoStream Open(VideoClip clip) => new HeadlessVideoStream(clip, PrepareSeconds);
}
