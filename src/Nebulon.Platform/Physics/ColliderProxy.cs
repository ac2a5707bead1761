namespace Nebulon.Platform;

using System.Numerics;

/// <summary>What the contact tests keep of one collider: its world shape and bounds as of the latest sub-step, the
/// range of grid cells those bounds cover (or whether it is too wide for the cells), its object and that object's
/// transform (so the shape is measured without going through the object), and the values of its object that the pair
/// tests read, so the tests run over one flat array.</summary>
internal struct ColliderProxy
{
    public Collider Collider;
    public GameObject Owner;
    public Transform Transform;
    public float MinX;
    public float MaxX;
    public float MinY;
    public float MaxY;
    public Vector2 A;
    public Vector2 B;
    public float Radius;
    public int Layer;
    public int Id;
    public int CellX0;
    public int CellX1;
    public int CellY0;
    public int CellY1;
    public bool Enabled;
    public bool Wide;
}
