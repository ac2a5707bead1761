namespace Nebulon.Platform;

using System.Numerics;

/// <summary>What the contact sweep keeps of one collider: its world shape and bounds as of the latest sub-step, and
/// the values of its object that the pair tests read, so the sweep runs over one flat array.</summary>
internal struct ColliderProxy
{
    public Collider Collider;
    public GameObject Owner;
    public float MinX;
    public float MaxX;
    public float MinY;
    public float MaxY;
    public Vector2 A;
    public Vector2 B;
    public float Radius;
    public uint Mask;
    public int Layer;
    public int Id;
    public bool Enabled;
}
