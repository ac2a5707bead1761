namespace Nebulon.Desktop;

using Nebulon.Platform;

/// <summary>The desktop's video decoder: each stream decodes its clip's PNG frames on demand into one texture.</summary>
internal sealed class RaylibVideoDecoder : IVideoDecoder
{
    public IVideoStream Open(VideoClip clip) => new RaylibVideoStream(clip);
}
