namespace Nebulon.Platform;

/// <summary>What becomes of a video frame's region once the frame has been shown, before the next is drawn.</summary>
public enum FrameDispose
{
    /// <summary>The region stays as the frame left it.</summary>
    None = 0,

    /// <summary>The region is cleared to transparent black.</summary>
    Background = 1,

    /// <summary>The region goes back to what it was before the frame was drawn.</summary>
    Previous = 2,
}
