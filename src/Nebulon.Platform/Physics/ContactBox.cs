namespace Nebulon.Platform;

/// <summary>The part of a collider the grid's pair loops read: its bounds and the cell of their low corner, packed
/// apart from the rest of what the step keeps, so the loops stay in a small array.</summary>
internal struct ContactBox
{
    public float MinX;
    public float MaxX;
    public float MinY;
    public float MaxY;
    public int CellX0;
    public int CellY0;
}
