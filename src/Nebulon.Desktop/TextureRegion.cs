namespace Nebulon.Desktop;

using Raylib_cs;

/// <summary>Where a sprite's texels are: the texture, the texel of the sprite's top-left corner in it, and the
/// sprite's alpha mask when it is known (sprites in the atlas).</summary>
internal readonly record struct TextureRegion(Texture2D Texture, int X, int Y, AlphaMask? Alpha);
