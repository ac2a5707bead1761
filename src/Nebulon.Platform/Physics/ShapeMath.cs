/*
 * Gives squared distances from points and segments to segments, without a square root; no radius
 * enters here, so compare results with a squared sum of radii.
 */
namespace Nebulon.Platform;

using System.Numerics;

/// <summary>Distance tests for circles and capsules, both seen as segments swept by a radius.</summary>
public static class ShapeMath
{
    public static float PointSegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // Near-zero segments count as the point a, avoiding division by zero. For p (3,4), a
        // (0,0), b (2,0), 6/4 clamps to 1, giving 17.
        var t = len <= 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.DistanceSquared(p, a + (ab * t));
    }

    public static float SegmentSegmentDistanceSquared(Vector2 p1, Vector2 q1, Vector2 p2, Vector2 q2)
    {
        if (p1 == q1)
        {
            return PointSegmentDistanceSquared(p1, p2, q2);
        }

        if (p2 == q2)
        {
            return PointSegmentDistanceSquared(p2, p1, q1);
        }

        if (SegmentsIntersect(p1, q1, p2, q2))
        {
            return 0f;
        }

        // Uncrossed segments are closest at an endpoint of one, so four endpoint tests suffice.
        return MathF.Min(
            MathF.Min(PointSegmentDistanceSquared(p1, p2, q2), PointSegmentDistanceSquared(q1, p2, q2)),
            MathF.Min(PointSegmentDistanceSquared(p2, p1, q1), PointSegmentDistanceSquared(q2, p1, q1)));
    }

    private static bool SegmentsIntersect(Vector2 p1, Vector2 q1, Vector2 p2, Vector2 q2)
    {
        var d1 = Cross(q2 - p2, p1 - p2);
        var d2 = Cross(q2 - p2, q1 - p2);
        var d3 = Cross(q1 - p1, p2 - p1);
        var d4 = Cross(q1 - p1, q2 - p1);
        // Strict signs reject touching or collinear segments; the caller's endpoint distances
        // cover those.
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
