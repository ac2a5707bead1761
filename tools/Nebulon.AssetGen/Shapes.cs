using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>Building blocks for signed distance shapes, all in pixel units.</summary>
public static class Shapes
{
    public static Sdf Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    /// <summary>Approximate ellipse distance; exact enough near the edge, which is all coverage needs.</summary>
    public static Sdf Ellipse(Vector2 centre, float rx, float ry) => p =>
    {
        Vector2 q = p - centre;
        float k0 = new Vector2(q.X / rx, q.Y / ry).Length();
        float k1 = new Vector2(q.X / (rx * rx), q.Y / (ry * ry)).Length();
        return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
    };

    /// <summary>Rectangle with rounded corners, given by its centre and half size.</summary>
    public static Sdf Box(Vector2 centre, Vector2 half, float radius = 0f) => p =>
    {
        Vector2 q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>Rectangle from its corners, with a separate radius for each corner.</summary>
    public static Sdf Rect(float left, float top, float right, float bottom,
        float topLeft = 0f, float topRight = 0f, float bottomRight = 0f, float bottomLeft = 0f)
    {
        var centre = new Vector2((left + right) * 0.5f, (top + bottom) * 0.5f);
        var half = new Vector2((right - left) * 0.5f, (bottom - top) * 0.5f);
        return p =>
        {
            Vector2 d = p - centre;
            float r = d.X < 0f ? (d.Y < 0f ? topLeft : bottomLeft) : (d.Y < 0f ? topRight : bottomRight);
            Vector2 q = Vector2.Abs(d) - half + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        };
    }

    /// <summary>Capsule around the segment a-b.</summary>
    public static Sdf Segment(Vector2 a, Vector2 b, float radius) => p => SegmentDistance(p, a, b) - radius;

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 pa = p - a;
        Vector2 ba = b - a;
        float len = Vector2.Dot(ba, ba);
        float h = len > 0f ? Math.Clamp(Vector2.Dot(pa, ba) / len, 0f, 1f) : 0f;
        return (pa - ba * h).Length();
    }

    /// <summary>Exact distance to a closed polygon (any winding, may be concave).</summary>
    public static Sdf Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i];
            Vector2 w = p - v[i];
            Vector2 b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y;
            bool c2 = p.Y < v[j].Y;
            bool c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>Mirrors a list of points on the right half of a symmetric shape into a full outline.</summary>
    public static Vector2[] MirrorOutline(float axisX, params Vector2[] rightHalf)
    {
        var points = new List<Vector2>(rightHalf);
        for (int i = rightHalf.Length - 1; i >= 0; i--)
        {
            Vector2 q = rightHalf[i];
            if (MathF.Abs(q.X - axisX) > 1e-3f)
            {
                points.Add(new Vector2(2f * axisX - q.X, q.Y));
            }
        }
        return [.. points];
    }

    /// <summary>Regular star polygon; angle in degrees, 0 pointing up.</summary>
    public static Sdf Star(Vector2 centre, float outer, float inner, int points, float angle = 0f)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = (angle + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = centre + new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
        }
        return Polygon(v);
    }

    /// <summary>
    /// Stroke of a circular arc with round caps. Angles in degrees, 0 to the right and
    /// increasing counter-clockwise as seen on screen (so 90 is straight up).
    /// </summary>
    public static Sdf Arc(Vector2 centre, float radius, float fromDeg, float toDeg, float halfWidth)
    {
        float a0 = fromDeg * MathF.PI / 180f;
        float a1 = toDeg * MathF.PI / 180f;
        if (a1 < a0)
        {
            (a0, a1) = (a1, a0);
        }
        Vector2 e0 = centre + new Vector2(MathF.Cos(a0), -MathF.Sin(a0)) * radius;
        Vector2 e1 = centre + new Vector2(MathF.Cos(a1), -MathF.Sin(a1)) * radius;
        return p =>
        {
            Vector2 q = p - centre;
            float a = MathF.Atan2(-q.Y, q.X);
            while (a < a0)
            {
                a += 2f * MathF.PI;
            }
            while (a >= a0 + 2f * MathF.PI)
            {
                a -= 2f * MathF.PI;
            }
            if (a <= a1)
            {
                return MathF.Abs(q.Length() - radius) - halfWidth;
            }
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - halfWidth;
        };
    }

    public static Sdf Union(params Sdf[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (Sdf s in shapes)
        {
            d = MathF.Min(d, s(p));
        }
        return d;
    };

    public static Sdf Subtract(Sdf shape, Sdf cut) => p => MathF.Max(shape(p), -cut(p));

    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));

    /// <summary>Grows (positive) or shrinks (negative) a shape.</summary>
    public static Sdf Offset(Sdf shape, float amount) => p => shape(p) - amount;

    /// <summary>Turns a filled shape into a band of the given width along its edge.</summary>
    public static Sdf Outline(Sdf shape, float width) => p => MathF.Abs(shape(p)) - width * 0.5f;

    public static Sdf Translate(Sdf shape, Vector2 offset) => p => shape(p - offset);

    /// <summary>Rotates a shape about a pivot; degrees, clockwise on screen.</summary>
    public static Sdf Rotate(Sdf shape, Vector2 pivot, float degrees)
    {
        float a = -degrees * MathF.PI / 180f;
        float c = MathF.Cos(a);
        float s = MathF.Sin(a);
        return p =>
        {
            Vector2 q = p - pivot;
            return shape(pivot + new Vector2(q.X * c - q.Y * s, q.X * s + q.Y * c));
        };
    }

    public static Sdf Scale(Sdf shape, Vector2 pivot, float factor) =>
        p => shape(pivot + (p - pivot) / factor) * factor;

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
