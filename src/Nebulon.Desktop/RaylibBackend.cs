namespace Nebulon.Desktop;

using Nebulon.Platform;

/// <summary>The desktop's backend: Raylib's renderer, sound card (or silence when there is none) and video decoder,
/// and the desktop's services.</summary>
internal sealed class RaylibBackend(IFrameRenderer renderer, IAudioDevice audio, IVideoDecoder video, IOsServices os) : IBackend
{
    public IFrameRenderer? Renderer { get; } = renderer;

    public IAudioDevice Audio { get; } = audio;

    public IVideoDecoder Video { get; } = video;

    public IOsServices Os { get; } = os;
}
