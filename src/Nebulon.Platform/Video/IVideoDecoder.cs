namespace Nebulon.Platform;

/// <summary>Turns video clips into textures: the headless one only keeps time, the desktop one decodes frames.</summary>
public interface IVideoDecoder
{
    /// <summary>Starts preparing <paramref name="clip"/>; the stream says when its first frame is ready.</summary>
    IVideoStream Open(VideoClip clip);
}
