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

    public Color ToColor() => Color.FromColor32(this);
}
