namespace Nebulon.Platform;

using System.Numerics;

/// <summary>
/// One textured (or plain) quadrilateral of a frame, in world units, so a backend only has to map world points to
/// its pixels with the camera. The corners go lower-left, upper-left, upper-right, lower-right of the picture as it
/// is meant to be seen; a mirrored object simply has them swapped.
/// </summary>
public struct DrawCommand
{
    /// <summary>The picture to draw from, or null for a plain fill (or for <see cref="Texture"/>).</summary>
    public Sprite? Sprite;

    /// <summary>A backend-owned texture (a video frame) to draw from instead of a sprite.</summary>
    public ITextureSource? Texture;

    public Vector2 BottomLeft;

    public Vector2 TopLeft;

    public Vector2 TopRight;

    public Vector2 BottomRight;

    /// <summary>Part of the picture to show, in its pixels: x, y from the top-left corner, width, height.</summary>
    public Vector4 Source;

    public Color32 Color;

    /// <summary>Added onto what lies below instead of blended over it (glows, sparks).</summary>
    public bool Additive;

    /// <summary>Whether the command draws from a picture (otherwise it is a plain fill).</summary>
    public readonly bool IsTextured => Sprite != null || Texture != null;

    /// <summary>The drawn area in square world units (negative when mirrored).</summary>
    public readonly float Area
    {
        get
        {
            var a = TopLeft - BottomLeft;
            var b = BottomRight - BottomLeft;
            return (b.X * a.Y) - (b.Y * a.X);
        }
    }
}
