namespace Nebulon.Platform;

/// <summary>A colour of four 8-bit channels (interface images and labels).</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public static Color32 White => new(255, 255, 255, 255);

    public static Color32 Black => new(0, 0, 0, 255);

    /// <summary>From a hex text such as "#0b1030" or "#0b1030cc".</summary>
    public static Color32 Hex(string hex)
    {
        var s = hex.TrimStart('#');
        var v = Convert.ToUInt32(s, 16);
        return s.Length == 8
            ? new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255);
    }

    public Color32 WithAlpha(byte alpha) => new(r, g, b, alpha);

    /// <summary>The colour a fraction <paramref name="t"/> (clamped to [0, 1]) of the way from one colour to another,
    /// mixed as premultiplied colours and given back straight: each end weighs in by its opacity, so a transparent
    /// end adds no colour and a fade from clear to a dark shade never passes through grey. Rounded to the nearest
    /// level; the ends themselves come back exactly.</summary>
    public static Color32 Lerp(Color32 from, Color32 to, float t)
    {
        if (!(t > 0f))
        {
            return from;
        }

        if (t >= 1f)
        {
            return to;
        }

        var c = Color.Lerp(from.ToColor(), to.ToColor(), t);
        return new Color32(Round(c.r), Round(c.g), Round(c.b), Round(c.a));
    }

    private static byte Round(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public Color ToColor() => Color.FromColor32(this);
}
