namespace Nebulon.Platform;

/// <summary>An interface text label, drawn with the game's bitmap font inside its rectangle.</summary>
public sealed class Label : Graphic
{
    public Label()
    {
        RaycastTarget = false;
    }

    // How the draw list last broke the text into lines; laid out again when the text, size or width changes.
    internal TextLayout layout;

    public string text { get; set; } = string.Empty;

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 64f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public Color32 OutlineColor { get; set; } = new(0, 0, 0, 0);

    /// <summary>Extra space between letters, in canvas units.</summary>
    public float LetterSpacing { get; set; }
}
