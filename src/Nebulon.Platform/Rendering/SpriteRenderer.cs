namespace Nebulon.Platform;

/// <summary>Draws a sprite in the world at its object's position, rotation and scale, tinted by <see cref="Color"/>.
/// World sprites are drawn by ascending <see cref="SortingOrder"/>, before the interface canvas.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }

    /// <summary>Extra factor on the drawn size, for pictures whose art is larger than their body.</summary>
    public float DrawScale { get; set; } = 1f;

    /// <summary>Additive blending, for glows and sparks.</summary>
    public bool Additive { get; set; }
}
