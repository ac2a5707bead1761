namespace Nebulon.Platform;

using System.Numerics;

/// <summary>A capsule standing along the object's local y axis: <see cref="size"/> is its width (x) and full height
/// (y) in local units, the round ends included.</summary>
public sealed class CapsuleCollider2D : Collider
{
    public Vector2 size { get; set; } = new(0.5f, 1f);

    public override void GetWorldShape(out Vector2 a, out Vector2 b, out float r)
    {
        var s = transform.LossyScale;
        var w = MathF.Abs(size.X * s.X);
        var h = MathF.Abs(size.Y * s.Y);
        r = w * 0.5f;
        var half = MathF.Max(0f, (h * 0.5f) - r);
        var c = transform.TransformPoint(new Vector3(Offset, 0));
        var up = transform.Up;
        var centre = new Vector2(c.X, c.Y);
        var d = new Vector2(up.X, up.Y) * half;
        a = centre - d;
        b = centre + d;
    }
}
