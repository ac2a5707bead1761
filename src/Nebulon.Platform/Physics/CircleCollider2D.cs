namespace Nebulon.Platform;

using System.Numerics;

public sealed class CircleCollider2D : Collider
{
    /// <summary>Radius in local units; the world radius uses the larger of the object's world x and y scales.</summary>
    public float radius { get; set; } = 0.5f;

    public override void GetWorldShape(out Vector2 a, out Vector2 b, out float r)
    {
        var c = transform.TransformPoint(new Vector3(Offset, 0));
        a = b = new Vector2(c.X, c.Y);
        var s = transform.LossyScale;
        r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}
