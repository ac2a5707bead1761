namespace Nebulon.Platform;

/// <summary>A colour of four float channels, 0 to 1 each (sprites and world text).</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color White => new(1, 1, 1, 1);

    public static Color Black => new(0, 0, 0, 1);

    public static Color Clear => new(0, 0, 0, 0);

    /// <summary>Four 8-bit channels: each channel clamped to [0, 1], times 255, truncated.</summary>
    public Color32 ToColor32() => new(To8(r), To8(g), To8(b), To8(a));

    public static Color FromColor32(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    private static byte To8(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);
}
