namespace Nebulon.Platform;

/// <summary>A texture that the backend owns and updates, such as a video's current frame.</summary>
public interface ITextureSource
{
    int Width { get; }

    int Height { get; }

    /// <summary>Whether there is a picture to show; until then nothing is drawn for it.</summary>
    bool IsReady { get; }
}
