namespace Nebulon.Desktop;

using Raylib_cs;

/// <summary>A picture decoded to RGBA texels ahead of its texture (no data if it did not decode), with its alpha mask
/// (null then).</summary>
internal sealed record DecodedPicture(Image Image, AlphaMask? Mask);
