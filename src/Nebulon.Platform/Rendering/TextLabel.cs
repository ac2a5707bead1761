namespace Nebulon.Platform;

/// <summary>Text drawn in the world, centred on its object, with the game's bitmap font.</summary>
public sealed class TextLabel : Component
{
    // How the draw list last broke the text into lines; laid out again when the text, size or width changes.
    internal TextLayout layout;

    public string text { get; set; } = string.Empty;

    /// <summary>Height of a line in world units, before the object's scale.</summary>
    public float FontSize { get; set; } = 0.4f;

    public Color Color { get; set; } = Color.White;

    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.85f);

    public int SortingOrder { get; set; }

    /// <summary>Whether the text turns with its object; numbers on spinning rocks stay upright.</summary>
    public bool KeepUpright { get; set; } = true;
}
