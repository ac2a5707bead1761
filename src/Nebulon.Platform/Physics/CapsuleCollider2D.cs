namespace Nebulon.Platform;

using System.Numerics;
using System.Runtime.CompilerServices;

/// <summary>A capsule standing along the object's local y axis: <see cref="size"/> is its width (x) and full height
/// (y) in local units, the round ends included.</summary>
public sealed class CapsuleCollider2D : Collider
{
    public Vector2 size { get; set; } = new(0.5f, 1f);

    // Measured for every collider each sub-step, so compiled optimized from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void GetWorldShape(Transform t, out Vector2 a, out Vector2 b, out float radius)
    {
        var s = t.LossyScale;
        var p = t.Position;

        // The transform keeps its world turn as the local y axis, so no sine or cosine is worked out here.
        var up = t.Up;
        var sin = -up.X;
        var cos = up.Y;
        var w = MathF.Abs(size.X * s.X);
        var h = MathF.Abs(size.Y * s.Y);
        radius = w * 0.5f;
        var half = MathF.Max(0f, (h * 0.5f) - radius);
        var ox = Offset.X * s.X;
        var oy = Offset.Y * s.Y;
        var centre = new Vector2(p.X + (ox * cos) - (oy * sin), p.Y + (ox * sin) + (oy * cos));

        var d = new Vector2(up.X, up.Y) * half;
        a = centre - d;
        b = centre + d;
    }
}
