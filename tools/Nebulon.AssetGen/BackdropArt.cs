/*
 * Paints the sky and hands it to the sink as stars.png. Sky first shades the whole canvas with
 * gradient, haze and dither, then adds the stars one by one, with DrawStar confining each to a
 * small box. The background shader runs on parallel rows, so it must depend on its pixel position
 * alone, while the stars share one random sequence and rely on the order of its calls.
 */
using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>The opaque sky behind everything: navy gradient, faint nebula haze and a field of stars.</summary>
public static class BackdropArt
{
    const int width = 540;
    const int height = 960;
    const int starCount = 350;

    public static void Write(AssetSink sink) => sink.Png("stars.png", Sky());

    /// <summary>The 540 x 960 sky, also the backdrop of the intro clip.</summary>
    internal static Canvas Sky()
    {
        var c = new Canvas(width, height);
        Vector4 bottom = Palette.Hex(0x05060f);
        Vector4 top = Palette.Hex(0x0b1030);
        var magenta = new Vector4(0.55f, 0.12f, 0.45f, 1f);
        var teal = new Vector4(0.05f, 0.4f, 0.45f, 1f);
        const uint seed = 777;

        c.Shade(p =>
        {
            Vector4 col = Palette.Mix(top, bottom, p.Y / height);
            // Two drifting clouds of haze, kept very low so they never fight the sprites.
            float n1 = ValueNoise.Fbm(p.X / 210f, p.Y / 210f, seed, 5);
            float n2 = ValueNoise.Fbm(p.X / 170f + 30f, p.Y / 170f - 12f, seed + 50, 5);
            float band1 = Shapes.SmoothStep(0.48f, 0.78f, n1);
            float band2 = Shapes.SmoothStep(0.5f, 0.8f, n2);
            // Bias the magenta cloud to the upper left, the teal one to the lower right.
            band1 *= 0.5f + 0.5f * Shapes.SmoothStep(800f, 150f, p.Y + p.X * 0.5f);
            band2 *= 0.5f + 0.5f * Shapes.SmoothStep(350f, 900f, p.Y + (width - p.X) * 0.3f);
            col = Palette.Mix(col, magenta, band1 * 0.2f);
            col = Palette.Mix(col, teal, band2 * 0.17f);
            // Tiny ordered dither so the long gradient doesn't band.
            float dither = (Bayer((int)p.X, (int)p.Y) - 0.5f) / 255f;
            // Bayer minus 0.5 stays within 0.469 either way, so the shift is under half an 8-bit
            // step, and equal channels add no tint.
            col += new Vector4(dither, dither, dither, 0f);
            return col with { W = 1f };
        }, BlendMode.Over);

        var rng = new Rng(seed + 1);
        for (int i = 0; i < starCount; i++)
        {
            var pos = new Vector2(rng.Range(2f, width - 2f), rng.Range(2f, height - 2f));
            // With uniform rolls, roughly 273 of the 350 stars come out small, 66 medium and 11
            // large.
            float roll = rng.NextFloat();
            float size;
            float brightness;
            if (roll < 0.78f)
            {
                size = rng.Range(0.45f, 0.8f);
                brightness = rng.Range(0.25f, 0.7f);
            }
            else if (roll < 0.97f)
            {
                size = rng.Range(0.8f, 1.3f);
                brightness = rng.Range(0.55f, 0.9f);
            }
            else
            {
                size = rng.Range(1.4f, 2f);
                brightness = 1f;
            }
            float hue = rng.NextFloat();
            Vector4 tint = hue < 0.55f ? Palette.White
                : hue < 0.8f ? new Vector4(0.7f, 0.85f, 1f, 1f)
                : hue < 0.92f ? new Vector4(1f, 0.9f, 0.75f, 1f)
                : new Vector4(1f, 0.75f, 0.95f, 1f);
            // Sizes above 1.35 get a cross outright, those between 1.1 and 1.35 about one time in
            // four. The extra roll is drawn only in that middle range, so changing a threshold
            // shifts the random sequence for the stars that follow.
            bool cross = size > 1.35f || (size > 1.1f && rng.NextFloat() < 0.25f);
            DrawStar(c, pos, size, brightness, tint, cross ? rng.Range(7f, 15f) : 0f);
        }
        return c;
    }

    static void DrawStar(Canvas c, Vector2 pos, float size, float brightness, Vector4 tint, float spike)
    {
        // Makes room for the longer of glow and spikes: size 2 with spike 15 gives max(8, 15) + 2
        // = 17 pixels each way. Shade clips the box at the canvas edge.
        int reach = (int)MathF.Ceiling(MathF.Max(size * 4f, spike) + 2f);
        c.Shade((int)pos.X - reach, (int)pos.Y - reach, (int)pos.X + reach + 1, (int)pos.Y + reach + 1, p =>
        {
            Vector2 d = p - pos;
            float r2 = d.LengthSquared();
            float core = MathF.Exp(-r2 / (2f * size * size));
            float halo = MathF.Exp(-r2 / (2f * 9f * size * size)) * 0.18f;
            float a = core + halo;
            if (spike > 0f)
            {
                // Thin cross of light.
                float sx = MathF.Exp(-d.Y * d.Y / 0.5f) * MathF.Max(0f, 1f - MathF.Abs(d.X) / spike);
                float sy = MathF.Exp(-d.X * d.X / 0.5f) * MathF.Max(0f, 1f - MathF.Abs(d.Y) / spike);
                a += (sx * sx + sy * sy) * 0.8f;
            }
            return tint with { W = MathF.Min(1f, a * brightness) };
        }, BlendMode.Add);
    }

    /// <summary>
    /// The table holds 0 to 15 once each, so the results average 0.5 and the dither leaves overall
    /// brightness unchanged.
    /// </summary>
    static float Bayer(int x, int y)
    {
        ReadOnlySpan<byte> m = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
        return (m[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f;
    }
}
