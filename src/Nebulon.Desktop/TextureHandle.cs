namespace Nebulon.Desktop;

using Raylib_cs;

/// <summary>A loaded texture, kept in a sprite's backend slot so it is loaded once.</summary>
internal sealed class TextureHandle
{
    public TextureHandle(Texture2D texture)
    {
        Texture = texture;
    }

    public Texture2D Texture { get; }
}
