namespace Nebulon.Platform;

using System.Numerics;

/// <summary>
/// Placement of a scene object: a local position, a rotation about z in degrees and a scale, relative to the parent.
/// World values are worked out from the parent chain when asked for.
/// </summary>
public class Transform
{
    internal readonly List<Transform> children = new();
    private Vector3 localPosition;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
    }

    public GameObject gameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Rotation about z relative to the parent, degrees, counter-clockwise positive.</summary>
    public float LocalRotation { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z, degrees.</summary>
    public float Rotation
    {
        get => Parent == null ? LocalRotation : Parent.Rotation + LocalRotation;
        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale: the product of the scales up the parent chain.</summary>
    public Vector3 LossyScale => Parent == null ? LocalScale : Parent.LossyScale * LocalScale;

    /// <summary>The object's local y axis in world space, unit length.</summary>
    public Vector3 Up
    {
        get
        {
            var r = Rotation * (MathF.PI / 180f);
            return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0);
        }
    }

    /// <summary>The object's local x axis in world space, unit length.</summary>
    public Vector3 Right
    {
        get
        {
            var r = Rotation * (MathF.PI / 180f);
            return new Vector3(MathF.Cos(r), MathF.Sin(r), 0);
        }
    }

    /// <summary>Maps a point from this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var s = LossyScale;
        var r = Rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(r);
        var x = local.X * s.X;
        var y = local.Y * s.Y;
        var p = Position;
        return new Vector3(p.X + (x * cos) - (y * sin), p.Y + (x * sin) + (y * cos), p.Z + (local.Z * s.Z));
    }

    /// <summary>Maps a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScale;
        var r = -Rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(r);
        var p = Position;
        var dx = world.X - p.X;
        var dy = world.Y - p.Y;
        var x = (dx * cos) - (dy * sin);
        var y = (dx * sin) + (dy * cos);
        return new Vector3(
            s.X == 0 ? 0 : x / s.X,
            s.Y == 0 ? 0 : y / s.Y,
            s.Z == 0 ? 0 : (world.Z - p.Z) / s.Z);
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
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
        }

        oldScene?.ReparentedInScene(gameObject, wasActive);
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
