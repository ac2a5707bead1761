/*
 * Builds the enemy sprite from two separate layers, the hull with its seams and the eye, then
 * stacks them with their glows on a final canvas. The hull is one signed distance shape whose
 * depth drives the plating, inner glow and rim. Keeping the eye apart lets its halo be blurred
 * from the eye alone and spill over the finished hull.
 */
using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>The dark alien craft: almost black, angular, magenta rim and one glowing eye. Points down.</summary>
public static class EnemyArt
{
    /// <summary>
    /// Vertical mirror line, half of the 192-pixel canvas; the hull points list only the side with
    /// x at or above it.
    /// </summary>
    const float axis = 96f;

    static Vector2 V(float x, float y) => new(x, y);

    public static void Write(AssetSink sink) => sink.Png("dark_enemy.png", Enemy());

    static Canvas Enemy()
    {
        Sdf hull = Shapes.Polygon(Shapes.MirrorOutline(axis,
            V(96, 176), V(106, 148), V(122, 134), V(168, 148), V(178, 128), V(148, 96),
            V(160, 48), V(136, 64), V(120, 22), V(106, 44), V(96, 40)));
        var magenta = Palette.Magenta;
        var body = new Canvas(192, 192);
        body.Shade(p =>
        {
            float d = hull(p);
            float cov = Canvas.Coverage(d);
            if (cov <= 0f)
            {
                return default;
            }
            float inside = -d;
            // Near-black plating with the faintest violet sheen up top.
            float sheen = Shapes.SmoothStep(170f, 30f, p.Y) * 0.5f + 0.5f * MathF.Exp(-MathF.Pow((p.X - axis) / 30f, 2f));
            var col = Palette.Mix(new Vector4(0.02f, 0.01f, 0.03f, 1f), new Vector4(0.1f, 0.05f, 0.14f, 1f), sheen * 0.8f);
            // Full strength for the first 2 pixels of depth, then fading with a 5-pixel falloff.
            float glow = MathF.Exp(-MathF.Max(0f, inside - 2f) / 5f);
            col = Palette.Mix(col, Palette.Shade(magenta, 0.8f), glow * 0.45f);
            // Equals 3 - inside clamped to 0..1: solid down to 2 pixels deep, gone at 3.
            float rim = Canvas.Coverage(inside - 2.5f);
            col = Palette.Mix(col, Palette.Mix(magenta, Palette.White, 0.2f), rim);
            return col with { W = cov };
        });

        // Plate seams, dim magenta.
        var seam = magenta with { W = 0.45f };
        foreach (float side in new[] { 1f, -1f })
        {
            // Mirrors x for the second pass: X(110) is 110 when side is 1 and 82 when it is -1.
            float X(float x) => axis + side * (x - axis);
            body.Fill(Shapes.Segment(V(X(110), 118), V(X(164), 136), 1f), seam);
            body.Fill(Shapes.Segment(V(X(112), 80), V(X(146), 100), 1f), seam);
            body.Fill(Shapes.Segment(V(X(112), 80), V(X(120), 36), 1f), seam);
            body.Fill(Shapes.Segment(V(X(106), 140), V(X(98), 166), 1f), seam);
            // Thruster slits at the back (the top, as it flies down).
            body.Fill(Shapes.Box(V(X(118), 52), V(3f, 7f), 2f), Palette.Mix(magenta, Palette.White, 0.4f));
        }

        // The eye.
        var eyeLayer = new Canvas(192, 192);
        Sdf eye = Shapes.Polygon(V(72, 104), V(96, 92), V(120, 104), V(96, 118));
        eyeLayer.Fill(Shapes.Offset(eye, 1.5f), p =>
        {
            float r = Vector2.Distance(p, V(96, 105)) / 20f;
            return Palette.Mix(Palette.White, magenta, Shapes.SmoothStep(0.1f, 0.8f, r));
        });
        eyeLayer.Fill(Shapes.Ellipse(V(96, 105), 2.5f, 8f), new Vector4(1f, 0.95f, 1f, 1f));

        var c = new Canvas(192, 192);
        // Order matters from here: each glow is composited with Over, so it must come before the
        // layer it should sit beneath, and the eye glows must follow the hull or it would cover
        // them.
        c.DrawGlow(body, 6f, magenta, 0.8f);
        c.Draw(body);
        // Strength 2 doubles the blurred alpha, capped at 1, so the halo stays strong although
        // blurring thins out so small a shape.
        c.DrawGlow(eyeLayer, 7f, magenta, 2f);
        c.DrawGlow(eyeLayer, 2.5f, Palette.Mix(magenta, Palette.White, 0.3f), 1f);
        c.Draw(eyeLayer);
        return c;
    }
}
