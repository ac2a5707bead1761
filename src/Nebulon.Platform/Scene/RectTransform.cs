namespace Nebulon.Platform;

using System.Numerics;

/// <summary>
/// An interface rectangle: anchors in the parent rectangle (fractions), a pivot (fraction of its own size), an
/// anchored position of the pivot relative to the anchors (with z), and a size delta over the anchors' span. It is a
/// transform, so it also has a world position; setting either keeps the other right.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);
    private Vector3 anchoredPosition;

    internal RectTransform(GameObject owner)
        : base(owner)
    {
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            anchorMin = value;
            MarkDirty();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            anchorMax = value;
            MarkDirty();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            MarkDirty();
        }
    }

    /// <summary>Size beyond the span of the anchors, in the parent's units.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = value;
            MarkDirty();
        }
    }

    /// <summary>Position of the pivot relative to the anchors' reference point, in the parent's units, z included.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            MarkDirty();
        }
    }

    public Vector2 AnchoredPosition
    {
        get => new(AnchoredPosition3D.X, AnchoredPosition3D.Y);
        set => AnchoredPosition3D = new Vector3(value, AnchoredPosition3D.Z);
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (Parent is RectTransform pr)
            {
                return (pr.Size * (AnchorMax - AnchorMin)) + SizeDelta;
            }

            return SizeDelta;
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var offset = value - (AnchoredPosition - (SizeDelta * Pivot));
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var offset = value - (AnchoredPosition + (SizeDelta * (Vector2.One - Pivot)));
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>Lower-left corner of the rectangle in its own local space (the pivot is the origin).</summary>
    public Vector2 LocalMin => -Pivot * Size;

    /// <summary>Upper-right corner of the rectangle in its own local space.</summary>
    public Vector2 LocalMax => (Vector2.One - Pivot) * Size;

    public override Vector3 LocalPosition
    {
        get
        {
            var a = AnchoredPosition3D;
            var r = AnchorReference();
            return new Vector3(r.X + a.X, r.Y + a.Y, a.Z);
        }

        set
        {
            var r = AnchorReference();
            AnchoredPosition3D = new Vector3(value.X - r.X, value.Y - r.Y, value.Z);
        }
    }

    /// <summary>Whether a world point lies inside the rectangle (edges included).</summary>
    public bool Contains(Vector3 world)
    {
        var p = InverseTransformPoint(world);
        var min = LocalMin;
        var max = LocalMax;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary>The four world corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var min = LocalMin;
        var max = LocalMax;
        corners[0] = TransformPoint(new Vector3(min.X, min.Y, 0));
        corners[1] = TransformPoint(new Vector3(min.X, max.Y, 0));
        corners[2] = TransformPoint(new Vector3(max.X, max.Y, 0));
        corners[3] = TransformPoint(new Vector3(max.X, min.Y, 0));
    }

    /// <summary>Sets anchors, pivot, size and position in one go, as the scene builders lay things out.</summary>
    public RectTransform Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector3 anchoredPosition)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        SizeDelta = sizeDelta;
        AnchoredPosition3D = anchoredPosition;
        return this;
    }

    // The point of the parent's rectangle, in the parent's local space, that the anchored position is measured from.
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform pr)
        {
            return Vector2.Zero;
        }

        var size = pr.Size;
        var parentMin = -pr.Pivot * size;
        var anchor = AnchorMin + ((AnchorMax - AnchorMin) * Pivot);
        return parentMin + (size * anchor);
    }
}
