namespace Nebulon.Desktop;

/// <summary>Quads in a row of a <see cref="QuadBatch"/> that share a texture and a state: one draw call.</summary>
internal struct QuadRun
{
    public uint Texture;
    public QuadBlend Blend;
    public bool DepthTest;
    public int First;
    public int Count;
}
