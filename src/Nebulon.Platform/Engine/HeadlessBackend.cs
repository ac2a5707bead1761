namespace Nebulon.Platform;

/// <summary>The backend of tests and tools: nothing drawn, no sound, videos that keep time but decode nothing, and
/// the headless operating system. Each part can be swapped for one a test watches; a renderer can be handed over
/// later (a replay being watched is drawn only once it has caught up).</summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend()
        : this(new HeadlessOs())
    {
    }

    public HeadlessBackend(IOsServices os) => Os = os;

    public IFrameRenderer? Renderer { get; set; }

    public IAudioDevice Audio { get; init; } = new SilentAudioDevice();

    public IVideoDecoder Video { get; init; } = new HeadlessVideoDecoder();

    public IOsServices Os { get; init; }
}
