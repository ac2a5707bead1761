/*
 * Paints five small sprites, each on its own transparent canvas, and passes them to the sink under
 * fixed file names. The shapes come from formulas on the distance to a centre or axis, evaluated
 * per pixel, and no state is shared between sprites. Particle, spark and shockwave are pure white
 * with only alpha varying, while bullet and shield carry their own colours. The shield also uses
 * the arc and hexagon helpers at the end.
 */
using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>Bullet, particle, spark, shockwave and shield sprites.</summary>
public static class EffectArt
{
    public static void Write(AssetSink sink)
    {
        sink.Png("bullet.png", Bullet());
        sink.Png("particle.png", Particle());
        sink.Png("spark.png", Spark());
        sink.Png("shield.png", Shield());
        sink.Png("shockwave.png", Shockwave());
    }

    static Canvas Bullet()
    {
        var c = new Canvas(32, 96);
        var top = new Vector2(16f, 22f);
        var bottom = new Vector2(16f, 74f);
        // Halo: a wide falloff around the capsule axis, warm yellow.
        c.Shade(p =>
        {
            float d = Shapes.SegmentDistance(p, top, bottom);
            float halo = MathF.Exp(-d * d / (2f * 5.5f * 5.5f));
            // The halo still has about 1.5% strength 16 pixels from the axis, where the canvas
            // ends, so this fade takes it to zero and avoids a visible straight border.
            float edge = Shapes.SmoothStep(16f, 11f, MathF.Abs(p.X - 16f)) * Shapes.SmoothStep(48f, 36f, MathF.Abs(p.Y - 48f));
            return Palette.WithAlpha(Palette.Yellow, halo * edge * 0.95f);
        });
        var body = Shapes.Segment(top, bottom, 6f);
        c.Fill(body, p =>
        {
            // Squaring keeps the centre pale: halfway to the edge, t is 0.5 and only a quarter of
            // the yellow is mixed in.
            float t = MathF.Abs(p.X - 16f) / 6f;
            return Palette.Mix(Palette.WarmWhite, Palette.Yellow, t * t);
        });
        c.Fill(Shapes.Segment(top + new Vector2(0, 3), bottom - new Vector2(0, 3), 2.6f), Palette.White);
        return c;
    }

    static Canvas Particle()
    {
        var c = new Canvas(32, 32);
        c.Shade(p =>
        {
            float r = Vector2.Distance(p, c.Centre);
            float a = MathF.Exp(-r * r / (2f * 5.2f * 5.2f));
            a *= Shapes.SmoothStep(16f, 12f, r);
            return new Vector4(1f, 1f, 1f, a);
        });
        return c;
    }

    static Canvas Spark()
    {
        var c = new Canvas(16, 48);
        c.Shade(p =>
        {
            float dx = (p.X - 8f) / 2.6f;
            float dy = (p.Y - 24f) / 20f;
            // The factor 4 halves the 20-pixel scale of dy, so this term drops to 0.37 at 2.6
            // pixels sideways or 10 pixels lengthwise.
            float a = MathF.Exp(-(dx * dx + dy * dy * 4f));
            // A brighter head towards the top so a moving spark reads as a streak.
            a *= 0.65f + 0.35f * Shapes.SmoothStep(44f, 10f, p.Y);
            a *= Shapes.SmoothStep(24f, 18f, MathF.Abs(p.Y - 24f));
            return new Vector4(1f, 1f, 1f, a);
        });
        return c;
    }

    static Canvas Shockwave()
    {
        var c = new Canvas(256, 256);
        c.Shade(p =>
        {
            float r = Vector2.Distance(p, c.Centre);
            const float ring = 104f;
            float a;
            // Both branches reach 1 at the ring radius, so there is no seam. Inside, alpha is
            // 0.125 at r = 77, halfway up the ramp; outside it is down to 0.05 after 16 pixels.
            if (r < ring)
            {
                // Long soft trailing edge on the inside.
                float t = Math.Clamp((r - 50f) / (ring - 50f), 0f, 1f);
                a = t * t * t;
            }
            else
            {
                float t = (r - ring) / 16f;
                a = MathF.Exp(-t * t * 3f);
            }
            a *= Shapes.SmoothStep(127.5f, 122f, r);
            return new Vector4(1f, 1f, 1f, a);
        });
        return c;
    }

    static Canvas Shield()
    {
        var c = new Canvas(256, 256);
        Vector2 centre = c.Centre;
        const float radius = 112f;
        // Three brighter arcs so the bubble visibly turns when the game spins it.
        (float from, float to, float gain)[] arcs = [(20f, 78f, 1f), (140f, 175f, 0.7f), (235f, 320f, 0.85f)];

        c.Shade(p =>
        {
            Vector2 q = p - centre;
            float r = q.Length();
            float u = r / radius;
            // Image y grows downwards, so it is negated to make angles run counterclockwise with
            // 90 at the top. Atan2 gives -180 to 180, and negative angles are shifted by 360 to
            // match the arc table.
            float angle = MathF.Atan2(-q.Y, q.X) * 180f / MathF.PI;
            if (angle < 0f)
            {
                angle += 360f;
            }

            // Fresnel-ish body: almost clear in the middle, denser towards the edge.
            float body = u < 1f ? 0.04f + 0.36f * MathF.Pow(u, 5f) : 0f;
            float rimT = (r - radius) / 3.2f;
            float rim = MathF.Exp(-rimT * rimT);
            float outer = r > radius ? MathF.Exp(-(r - radius) / 5f) * 0.55f : 0f;

            float hex = u < 1f ? HexLines(q, 23f) * (0.04f + 0.26f * u * u * u) : 0f;

            float arcBoost = 0f;
            foreach (var (from, to, gain) in arcs)
            {
                float w = ArcWindow(angle, from, to);
                // Taking the maximum keeps overlapping arcs from adding up.
                arcBoost = MathF.Max(arcBoost, w * gain);
            }
            float arcBand = MathF.Exp(-MathF.Pow((r - (radius - 6f)) / 6f, 2f)) * arcBoost;

            // The sum can pass 1: at r = 112 in the middle of the first arc, rim gives 1 and
            // arcBand 0.37, hence the clamp on return.
            float a = body + hex + rim * (0.6f + 0.4f * arcBoost) + outer + arcBand;
            a *= Shapes.SmoothStep(127.5f, 121f, r);
            float whiteness = Math.Clamp(rim * 0.5f + arcBand * 1.1f, 0f, 1f);
            Vector4 col = Palette.Mix(Palette.ShieldBlue, Palette.CyanSoft, u * u);
            col = Palette.Mix(col, Palette.White, whiteness);
            return Palette.WithAlpha(col, Math.Clamp(a, 0f, 1f));
        });
        return c;
    }

    // Soft window over an angular range, degrees, wrapping at 360.
    static float ArcWindow(float angle, float from, float to)
    {
        float mid = (from + to) * 0.5f;
        float half = (to - from) * 0.5f;
        float d = MathF.Abs(angle - mid);
        // Goes the short way round: angle 350 against a middle of 49 differs by 301, which becomes
        // 59.
        d = MathF.Min(d, 360f - d);
        return Shapes.SmoothStep(half, half * 0.55f, d);
    }

    // Brightness of the edges of a hexagon grid with the given cell size.
    static float HexLines(Vector2 p, float size)
    {
        // Hexagon centres form two rectangular grids with this spacing, offset by half a step.
        // Both offsets are measured and the shorter one belongs to the hexagon containing the
        // point.
        var s = new Vector2(1f, 1.7320508f);
        Vector2 pa = Mod(p / size, s) - s * 0.5f;
        Vector2 pb = Mod(p / size - s * 0.5f, s) - s * 0.5f;
        Vector2 g = pa.LengthSquared() < pb.LengthSquared() ? pa : pb;
        g = Vector2.Abs(g);
        // Zero on a hexagon edge and 0.5 at its centre, so size 23 gives 11.5 pixels there.
        // Scaling to pixels keeps the line width independent of the cell size.
        float edge = 0.5f - MathF.Max(Vector2.Dot(g, Vector2.Normalize(s)), g.X);
        float px = edge * size;
        return MathF.Exp(-px * px / 1.4f);
    }

    /// <summary>
    /// Floor keeps the result in [0, m) for negative input, where the % operator would return a
    /// negative remainder: -0.25 with m = 1 gives 0.75. The shield needs this left of and above its
    /// centre.
    /// </summary>
    static Vector2 Mod(Vector2 a, Vector2 m) =>
        new(a.X - m.X * MathF.Floor(a.X / m.X), a.Y - m.Y * MathF.Floor(a.Y / m.Y));
}
