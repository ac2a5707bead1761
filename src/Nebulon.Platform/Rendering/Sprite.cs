namespace Nebulon.Platform;

using System.Numerics;

/// <summary>A picture from the asset catalogue. At scale 1 a sprite is one world unit wide, its height following its
/// aspect; interface images stretch it over their rectangle.</summary>
public sealed class Sprite
{
    public Sprite(string name, string path, int width, int height, Vector4 border = default)
    {
        Name = name;
        Path = path;
        Width = width;
        Height = height;
        Border = border;
    }

    public string Name { get; }

    /// <summary>Full path of the PNG file the backend loads.</summary>
    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Nine-slice border in pixels (left, bottom, right, top); zero for a plain picture.</summary>
    public Vector4 Border { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(1f, Height / (float)Width);

    public override string ToString() => Name;
}
