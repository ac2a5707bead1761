namespace Nebulon.Platform;

/// <summary>How a video frame's pixels go onto the picture.</summary>
public enum FrameBlend
{
    /// <summary>The frame's pixels replace the region, alpha and all.</summary>
    Source = 0,

    /// <summary>The frame is laid over the region by its alpha.</summary>
    Over = 1,
}
