namespace Nebulon.Platform;

/// <summary>
/// Everything the engine takes from the program that runs it, handed over in one value when the engine is made, so
/// it is in place before the first scene loads: the renderer (none when headless), the sound card, the video decoder
/// and the operating system's services (clipboard, opening links, quitting). Input is sent to
/// <see cref="InputSystem.Send"/> by the program's loop, and time comes in through <see cref="Engine.Step"/>.
/// </summary>
public interface IBackend
{
    /// <summary>Draws each frame; null when nothing is drawn (tests, tools, replays checked headless).</summary>
    IFrameRenderer? Renderer { get; }

    IAudioDevice Audio { get; }

    IVideoDecoder Video { get; }

    IOsServices Os { get; }
}
