namespace Nebulon.Desktop;

using System.Numerics;
using Nebulon.Platform;

/// <summary>One quad of a frame as the GPU gets it: corners in window pixels, texture coordinates (0 to 1) of its
/// upper-left and lower-right corners, the texture, the tint and the blending.</summary>
internal struct ScreenQuad
{
    public Vector2 TopLeft;
    public Vector2 BottomLeft;
    public Vector2 BottomRight;
    public Vector2 TopRight;
    public float U0;
    public float V0;
    public float U1;
    public float V1;
    public uint Texture;
    public Color32 Color;
    public bool Additive;

    /// <summary>The quad's place in the frame's draw order (a core carries its quad's), which gives its depth.</summary>
    public int Order;

    /// <summary>Not drawn: its own core drew all of it in the opaque pass (all it shows is opaque), or a later core
    /// covers it whole (see <see cref="CoveredQuads"/>).</summary>
    public bool Hidden;
}
