namespace Nebulon.Platform;

/// <summary>An interface picture stretched over its rectangle (nine-sliced when the sprite has a border), or a
/// texture from the backend (a video frame), tinted by its colour. Without a sprite it is a plain filled rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }

    /// <summary>A texture to show instead of the sprite (the intro video's frames).</summary>
    public ITextureSource? texture { get; set; }

    /// <summary>Keep the picture's aspect inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Scale of the nine-slice border relative to the sprite's pixels.</summary>
    public float BorderScale { get; set; } = 1f;
}
