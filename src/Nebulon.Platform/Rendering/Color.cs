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

    /// <summary>The colour a fraction <paramref name="t"/> (clamped to [0, 1]) of the way from one colour to another,
    /// mixed as premultiplied colours and given back straight: each end weighs in by its opacity, so a transparent
    /// end adds no colour of its own (a fade out keeps its colour, a fade in from clear shows only the colour it
    /// comes to).</summary>
    public static Color Lerp(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var fa = from.a * (1f - t);
        var ta = to.a * t;
        var a = fa + ta;
        if (a <= 0f)
        {
            // Wholly clear on the way: the colour is the nearer end's, which no one sees.
            var near = t < 0.5f ? from : to;
            return near with { a = 0f };
        }

        return new Color(
            ((from.r * fa) + (to.r * ta)) / a,
            ((from.g * fa) + (to.g * ta)) / a,
            ((from.b * fa) + (to.b * ta)) / a,
            a);
    }

    private static byte To8(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);
}
