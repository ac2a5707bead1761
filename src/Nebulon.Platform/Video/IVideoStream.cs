namespace Nebulon.Platform;

/// <summary>One clip being shown through one texture. The texture's handle is null until the stream is prepared.</summary>
public interface IVideoStream : ITextureSource, IDisposable
{
    /// <summary>Whether the first frame is ready to show.</summary>
    bool IsPrepared { get; }

    /// <summary>Called once a frame with the frame's real time, so a preparation that takes time can go on.</summary>
    void Update(float realDelta);

    /// <summary>Puts frame <paramref name="index"/> into the texture; ignored until prepared.</summary>
    void ShowFrame(int index);
}
