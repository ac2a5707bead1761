namespace Nebulon.Platform;

using System.Numerics;
using System.Runtime.CompilerServices;

public sealed class CircleCollider2D : Collider
{
    /// <summary>Radius in local units; the world radius uses the larger of the object's world x and y scales.</summary>
    public float radius { get; set; } = 0.5f;

    // Measured for every collider each sub-step, so compiled optimized from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void GetWorldShape(Transform t, out Vector2 a, out Vector2 b, out float radius)
    {
        var s = t.LossyScale;
        var p = t.Position;
        var centre = new Vector2(p.X, p.Y);
        var offset = Offset;
        if (offset != Vector2.Zero)
        {
            var up = t.Up;
            var sin = -up.X;
            var cos = up.Y;
            var x = offset.X * s.X;
            var y = offset.Y * s.Y;
            centre += new Vector2((x * cos) - (y * sin), (x * sin) + (y * cos));
        }

        a = b = centre;
        radius = this.radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}
