namespace Nebulon.Platform;

/// <summary>A texture that the backend owns and updates, such as a video's current frame.</summary>
public interface ITextureSource
{
    int Width { get; }

    int Height { get; }

    /// <summary>The backend's handle of the texture, or null while nothing is ready to show.</summary>
    object? BackendHandle { get; }
}
