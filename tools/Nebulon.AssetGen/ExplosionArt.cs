using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>
/// Eight frames of a fireball: a white-hot flash that swells, cools through yellow and orange to
/// red, then tears open into a ring of smoke that thins out to nothing.
/// </summary>
public static class ExplosionArt
{
    const int frames = 8;
    const uint seed = 4242;

    public static void Write(AssetSink sink)
    {
        for (int i = 0; i < frames; i++)
        {
            sink.Png($"explosion{i}.png", Frame(i / (float)(frames - 1)));
        }
    }

    // Colour of the gas for a heat value between 0 (cold smoke) and 1 (white hot).
    static Vector4 Heat(float h)
    {
        var smoke = new Vector4(0.36f, 0.31f, 0.33f, 1f);
        var red = new Vector4(0.85f, 0.16f, 0.08f, 1f);
        var orange = new Vector4(1f, 0.5f, 0.1f, 1f);
        var yellow = new Vector4(1f, 0.86f, 0.35f, 1f);
        var white = new Vector4(1f, 0.98f, 0.9f, 1f);
        if (h < 0.25f)
        {
            return Palette.Mix(smoke, red, h / 0.25f);
        }
        if (h < 0.5f)
        {
            return Palette.Mix(red, orange, (h - 0.25f) / 0.25f);
        }
        if (h < 0.75f)
        {
            return Palette.Mix(orange, yellow, (h - 0.5f) / 0.25f);
        }
        return Palette.Mix(yellow, white, (h - 0.75f) / 0.25f);
    }

    static Canvas Frame(float t)
    {
        var c = new Canvas(256, 256);
        Vector2 centre = c.Centre;
        float radius = 34f + 82f * MathF.Sqrt(t);
        // The hollow in the middle opens up in the second half.
        float hollow = Shapes.SmoothStep(0.35f, 1f, t) * 0.95f - 0.05f;
        float cool = MathF.Pow(t, 0.8f);
        float fade = 1f - 0.96f * MathF.Pow(Shapes.SmoothStep(0.55f, 1f, t), 1.6f);

        c.Shade(p =>
        {
            Vector2 q = p - centre;
            float r = q.Length();
            // Turbulence scales with the ball so its lumps look like they expand with it.
            Vector2 uv = q / radius;
            float n = ValueNoise.Fbm(uv.X * 2.6f + 7f, uv.Y * 2.6f + 3f, seed, 5);
            float n2 = ValueNoise.Fbm(uv.X * 5f - 2f, uv.Y * 5f + 11f, seed + 7, 4);
            float rr = r / radius * (1f + (n - 0.5f) * 0.5f);
            if (rr > 1.3f)
            {
                return default;
            }

            // Shell of gas between the hollow and the outer edge.
            float outer = Shapes.SmoothStep(1f, 0.8f - 0.2f * t, rr);
            float rh = r / radius * (1f + (n2 - 0.5f) * 0.9f);
            float inner = Shapes.SmoothStep(hollow - 0.3f, hollow, rh);
            float density = outer * inner * (0.55f + 0.9f * n2);
            density = Math.Clamp(density, 0f, 1f);

            // Hotter inside and early on; the lumps are hotter than the gaps.
            float heat = (1f - rr * 0.85f) * (1.3f - cool * 1.55f) + (n2 - 0.5f) * 0.45f;
            heat = Math.Clamp(heat + 0.15f * (1f - t), 0f, 1f);
            Vector4 col = Heat(heat);
            float a = density * fade;
            // The first frames are a solid flash.
            a = MathF.Max(a, (1f - Shapes.SmoothStep(0f, 0.3f, t)) * Shapes.SmoothStep(0.9f, 0.3f, rr));
            return col with { W = Math.Clamp(a, 0f, 1f) };
        });

        // Early frames get a bright glow around the ball and a few flying embers.
        if (t < 0.6f)
        {
            float glow = 1f - t / 0.6f;
            var halo = new Canvas(256, 256);
            halo.Shade(p =>
            {
                float r = Vector2.Distance(p, centre) / (radius * 1.2f);
                return new Vector4(1f, 0.6f, 0.2f, MathF.Exp(-r * r * 2.2f) * glow * 0.7f);
            });
            halo.Draw(c);
            c = halo;

            var rng = new Rng(seed + 99);
            var embers = new Canvas(256, 256);
            for (int i = 0; i < 14; i++)
            {
                float a = rng.Range(0f, MathF.Tau);
                float dist = radius * rng.Range(1f, 1.4f);
                float size = rng.Range(1f, 2.2f);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                Vector2 pos = centre + dir * dist;
                Vector2 tail = centre + dir * (dist - 14f * glow - 4f);
                embers.Fill(Shapes.Segment(pos, tail, size), p =>
                {
                    float k = Vector2.Distance(p, tail) / Vector2.Distance(pos, tail);
                    return new Vector4(1f, 0.9f, 0.6f, Math.Clamp(k, 0f, 1f) * glow);
                }, BlendMode.Add);
            }
            c.DrawGlow(embers, 2.5f, Palette.Orange, 1.5f);
            c.Draw(embers, 1f, BlendMode.Add);
        }

        c.Mask(p => Shapes.SmoothStep(128f, 118f, Vector2.Distance(p, centre)));
        return c;
    }
}
