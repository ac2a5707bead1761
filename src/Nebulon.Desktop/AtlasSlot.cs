namespace Nebulon.Desktop;

/// <summary>Where one sprite lies in the atlas: its page, the page texel of its top-left corner, and its alpha mask.</summary>
internal readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height, AlphaMask Alpha);
