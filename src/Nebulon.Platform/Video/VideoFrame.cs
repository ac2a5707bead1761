namespace Nebulon.Platform;

/// <summary>Where one frame of a clip goes: the region of the picture it redraws and how it treats what was there.</summary>
public readonly record struct VideoFrame(int X, int Y, int Width, int Height, FrameDispose Dispose, FrameBlend Blend);
