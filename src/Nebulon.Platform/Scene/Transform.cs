namespace Nebulon.Platform;

using System.Numerics;
using System.Runtime.CompilerServices;

/// <summary>
/// Placement of a scene object: a local position, a rotation about z in degrees and a scale, relative to the parent.
/// World values are worked out from the parent chain when asked for.
/// </summary>
public class Transform
{
    internal readonly List<Transform> children = new();
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;

    // World values, worked out from the parent chain when first asked for after a change. A clean transform always
    // has a clean parent, so marking a dirty transform again can stop there. The sine and cosine of the world turn
    // wait until a direction or a point is asked for: a turning rock whose circle needs only its centre never pays
    // for them.
    private bool dirty = true;
    private bool turnStale;
    private Vector3 worldPosition;
    private float worldRotation;
    private Vector3 worldScale;
    private float worldSin;
    private float worldCos = 1f;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
    }

    public GameObject gameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    // The members the physics step calls for every body and collider are compiled optimized from the first call: a
    // scene that has just started runs them hundreds of times a frame before the runtime swaps in optimized code.
    public virtual Vector3 LocalPosition
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => localPosition;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation about z relative to the parent, degrees, counter-clockwise positive.</summary>
    public float LocalRotation
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => localRotation;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set
        {
            localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return worldPosition;
        }

        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z, degrees.</summary>
    public float Rotation
    {
        get
        {
            EnsureWorld();
            return worldRotation;
        }

        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale: the product of the scales up the parent chain.</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            return worldScale;
        }
    }

    /// <summary>The object's local y axis in world space, unit length.</summary>
    public Vector3 Up
    {
        get
        {
            EnsureTurn();
            return new Vector3(-worldSin, worldCos, 0);
        }
    }

    /// <summary>The object's local x axis in world space, unit length.</summary>
    public Vector3 Right
    {
        get
        {
            EnsureTurn();
            return new Vector3(worldCos, worldSin, 0);
        }
    }

    /// <summary>Maps a point from this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureTurn();
        return PointFromLocal(local);
    }

    /// <summary>Maps a local point to world space by world values already up to date.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 PointFromLocal(Vector3 local)
    {
        var x = local.X * worldScale.X;
        var y = local.Y * worldScale.Y;
        return new Vector3(
            worldPosition.X + (x * worldCos) - (y * worldSin),
            worldPosition.Y + (x * worldSin) + (y * worldCos),
            worldPosition.Z + (local.Z * worldScale.Z));
    }

    /// <summary>Maps a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureTurn();
        var s = worldScale;
        var dx = world.X - worldPosition.X;
        var dy = world.Y - worldPosition.Y;
        var x = (dx * worldCos) + (dy * worldSin);
        var y = (-dx * worldSin) + (dy * worldCos);
        return new Vector3(
            s.X == 0 ? 0 : x / s.X,
            s.Y == 0 ? 0 : y / s.Y,
            s.Z == 0 ? 0 : (world.Z - worldPosition.Z) / s.Z);
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (or to the root). With
    /// <paramref name="worldPositionStays"/> the world position and rotation are kept; otherwise the local ones.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{gameObject.name}' cannot be parented under its own child.");
            }
        }

        var wasActive = gameObject.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        Parent?.children.Remove(this);
        var oldScene = gameObject.Scene;
        Parent = parent;
        parent?.children.Add(this);
        MarkDirty();
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
        }

        oldScene?.ReparentedInScene(gameObject, wasActive);
    }

    /// <summary>Marks this transform's world values, and its children's, as needing to be worked out again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal void MarkDirty()
    {
        if (dirty)
        {
            return;
        }

        dirty = true;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EnsureWorld()
    {
        if (!dirty)
        {
            return;
        }

        var local = LocalPosition;
        float rotation;
        if (Parent == null)
        {
            worldPosition = local;
            rotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            var p = Parent;
            p.EnsureTurn();
            worldPosition = p.PointFromLocal(local);
            rotation = p.worldRotation + localRotation;
            worldScale = p.worldScale * localScale;
        }

        // The sine and cosine are worked out again only for a new turn; one that only moved keeps them (same bits,
        // same values).
        if (BitConverter.SingleToUInt32Bits(rotation) != BitConverter.SingleToUInt32Bits(worldRotation))
        {
            worldRotation = rotation;
            turnStale = true;
        }

        dirty = false;
    }

    /// <summary>Brings the world values up to date, the sine and cosine of the world turn with them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EnsureTurn()
    {
        EnsureWorld();
        if (turnStale)
        {
            turnStale = false;
            (worldSin, worldCos) = MathF.SinCos(worldRotation * (MathF.PI / 180f));
        }
    }

    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == name)
            {
                return c;
            }
        }

        return null;
    }
}
