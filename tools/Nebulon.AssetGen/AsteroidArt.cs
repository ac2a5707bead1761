/*
 * Paints one 256 x 256 picture for each asteroid family and hands it to the sink. Rock first fixes
 * the outline and the crater list from a seeded generator, then shades pixel by pixel: outline
 * distance gives coverage, a sphere plus the slopes of a height field gives the normal, and light,
 * craters, style and rim are mixed in on top. The outline, height and shading functions are
 * closures over the same family, crater list and noise seed, so the relief and the colours drawn
 * over it line up. The finished rock is laid over its own glow.
 */
using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>
/// The four asteroid families. Each rock is a lumpy disc lit from the top-left, with craters,
/// a neon rim in the family colour and a calm, darker middle where the game prints the rock's number.
/// </summary>
public static class AsteroidArt
{
    /// <summary>
    /// Lumpiness scales both the outline and the surface bumps. Style picks the extra surface: 1
    /// facets and glints, 2 glowing cracks, 3 gloss, veins and larger craters; 0 adds nothing.
    /// </summary>
    sealed record Family(
        string Name,
        ulong Seed,
        Vector4 Dark,
        Vector4 Base,
        Vector4 Light,
        Vector4 Rim,
        float Radius,
        float Lumpiness,
        int Craters,
        int Style);

    /// <summary>
    /// The position in this array is the number in the file name, so reordering the rows renames
    /// the pictures.
    /// </summary>
    static readonly Family[] families =
    [
        new("grey-violet", 11, new Vector4(0.08f, 0.07f, 0.13f, 1f), new Vector4(0.36f, 0.33f, 0.46f, 1f),
            new Vector4(0.72f, 0.68f, 0.86f, 1f), new Vector4(0.72f, 0.55f, 1f, 1f), 108f, 1f, 9, 0),
        new("teal crystal", 23, new Vector4(0.02f, 0.09f, 0.11f, 1f), new Vector4(0.08f, 0.36f, 0.38f, 1f),
            new Vector4(0.45f, 0.95f, 0.9f, 1f), new Vector4(0.2f, 1f, 0.85f, 1f), 108f, 0.8f, 4, 1),
        new("rust-magenta", 37, new Vector4(0.1f, 0.03f, 0.05f, 1f), new Vector4(0.46f, 0.2f, 0.17f, 1f),
            new Vector4(0.92f, 0.55f, 0.42f, 1f), new Vector4(1f, 0.28f, 0.7f, 1f), 108f, 1.1f, 8, 2),
        new("golden heavy", 41, new Vector4(0.11f, 0.07f, 0.02f, 1f), new Vector4(0.5f, 0.37f, 0.13f, 1f),
            new Vector4(1f, 0.84f, 0.45f, 1f), new Vector4(1f, 0.72f, 0.25f, 1f), 112f, 1.25f, 12, 3),
    ];

    public static void Write(AssetSink sink)
    {
        for (int i = 0; i < families.Length; i++)
        {
            sink.Png($"asteroid{i}.png", Rock(families[i]));
        }
    }

    readonly record struct Crater(Vector2 Centre, float Radius, float Depth);

    static Canvas Rock(Family f)
    {
        var c = new Canvas(256, 256);
        // Outline and craters draw from this one generator in turn, so an added or moved draw
        // changes everything picked after it.
        var rng = new Rng(f.Seed);
        Vector2 centre = c.Centre;
        // Each use of noise adds its own offset to this seed. Cracks adds 1 to 3 more to the one
        // it is given, so offsets have to be spaced with that in mind.
        uint noiseSeed = (uint)f.Seed * 977u;

        // Outline: a circle bent by a handful of low harmonics.
        var amps = new float[8];
        var phases = new float[8];
        // Starts at 2 because harmonic 0 would only change the size and harmonic 1 would mostly
        // shift the disc sideways.
        for (int k = 2; k < 8; k++)
        {
            // Higher harmonics get weaker: at lumpiness 1 the second bends the radius by at most
            // 5.5%, the seventh by about 1.1%.
            amps[k] = f.Lumpiness * rng.Range(0.35f, 1f) * 0.055f / MathF.Pow(k - 1, 0.9f);
            phases[k] = rng.Range(0f, MathF.Tau);
        }
        float EdgeRadius(float angle)
        {
            float r = 1f;
            for (int k = 2; k < 8; k++)
            {
                r += amps[k] * MathF.Cos(k * angle + phases[k]);
            }
            // Fine jaggedness so the outline doesn't look like a blob.
            float n = ValueNoise.Fbm(MathF.Cos(angle) * 3f + 10f, MathF.Sin(angle) * 3f + 10f, noiseSeed + 5, 3);
            // The noise was sampled round a circle, so the outline meets itself without a step
            // where the angle jumps from pi to -pi.
            r += (n - 0.5f) * 0.05f * f.Lumpiness;
            return f.Radius * r;
        }

        // Craters avoid the very middle so the number on top stays easy to read.
        var craters = new List<Crater>();
        // The cap on tries ends the search when no room is left; the rock then simply has fewer
        // craters.
        for (int tries = 0; craters.Count < f.Craters && tries < 500; tries++)
        {
            float a = rng.Range(0f, MathF.Tau);
            // The square root spreads craters evenly by area rather than crowding them inwards. At
            // radius 108 they lie about 37 to 92 pixels out.
            float dist = MathF.Sqrt(rng.Range(0.12f, 0.72f)) * f.Radius;
            float radius = rng.Range(9f, 26f) * (f.Style == 3 ? 1.15f : 1f);
            Vector2 pos = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * dist;
            // A crater of radius 20 has to be at least 48 pixels from the centre.
            if (Vector2.Distance(pos, centre) < 38f + radius * 0.5f)
            {
                continue;
            }
            // Slight overlap is allowed: radii 10 and 20 need 27 pixels between centres, not 30.
            bool overlaps = craters.Exists(k => Vector2.Distance(k.Centre, pos) < (k.Radius + radius) * 0.9f);
            if (overlaps || dist + radius > f.Radius * 0.92f)
            {
                continue;
            }
            craters.Add(new Crater(pos, radius, rng.Range(0.5f, 1f)));
        }

        // Surface detail as a height field in pixels (bumps, craters, facets); the big round
        // form comes separately from a sphere so the light reads at a glance.
        float Height(Vector2 p)
        {
            Vector2 q = p - centre;
            float s = q.Length() / f.Radius;
            // 0 within 15% of the radius and 1 beyond 60%; it leaves the bumps at 30% strength in
            // the middle, where the number goes.
            float calm = Shapes.SmoothStep(0.15f, 0.6f, s);
            float bumps = ValueNoise.Fbm(p.X / 42f, p.Y / 42f, noiseSeed, 4, 0.42f);
            float h = (bumps - 0.5f) * 30f * (0.3f + 0.7f * calm) * f.Lumpiness;
            foreach (Crater k in craters)
            {
                float d = Vector2.Distance(p, k.Centre) / k.Radius;
                if (d < 1f)
                {
                    // A parabolic bowl that reaches zero at the crater's edge. Radius 20 and depth
                    // 1 give 10 pixels at the centre.
                    h -= k.Depth * k.Radius * 0.5f * (1f - d * d);
                }
                float rimBand = (d - 1f) / 0.3f;
                // A raised lip peaking at the edge, 3.6 pixels for that same crater, and fading
                // both inwards and outwards.
                h += k.Depth * k.Radius * 0.18f * MathF.Exp(-rimBand * rimBand);
            }
            if (f.Style == 1)
            {
                // Crystal rock: flat facets. Each Voronoi cell is a tilted plane.
                var cell = CellNoise.Sample(p / 34f, noiseSeed + 9);
                // The cell's Id serves as random bits: the low byte tilts along x by up to 23
                // either way, the next along y, and the third sets the facet's brightness in the
                // shading.
                float tiltX = ((cell.Id & 0xFF) / 255f - 0.5f) * 46f;
                float tiltY = (((cell.Id >> 8) & 0xFF) / 255f - 0.5f) * 46f;
                Vector2 local = p / 34f - cell.Feature;
                h += (local.X * tiltX + local.Y * tiltY) * (0.35f + 0.65f * calm);
            }
            return h;
        }

        var lightDir = Vector3.Normalize(new Vector3(-0.62f, -0.62f, 0.48f));
        var rimDir = Vector2.Normalize(new Vector2(-1f, -1f));

        var rock = new Canvas(256, 256);
        rock.Shade(p =>
        {
            Vector2 q = p - centre;
            float angle = MathF.Atan2(q.Y, q.X);
            float edge = EdgeRadius(angle);
            float dist = q.Length();
            // Negative inside the outline, measured along the ray from the centre.
            float d = dist - edge;
            float cov = Canvas.Coverage(d);
            if (cov <= 0f)
            {
                return default;
            }
            // Half-covered pixels can lie just beyond the edge; without the cap, 1 - s * s would
            // turn negative and its square root NaN.
            float s = MathF.Min(dist / edge, 0.999f);
            Vector2 radial = dist > 0f ? q / dist : Vector2.Zero;

            // Form normal of a slightly squashed sphere fitted to the outline.
            var form = new Vector3(radial * s, MathF.Sqrt(1f - s * s) * 0.8f);
            float hx = Height(p + new Vector2(1f, 0f)) - Height(p - new Vector2(1f, 0f));
            float hy = Height(p + new Vector2(0f, 1f)) - Height(p - new Vector2(0f, 1f));
            // The heights were taken two pixels apart, so half the difference is the slope. Ground
            // rising to the right leans the normal left, towards the light.
            var n = Vector3.Normalize(Vector3.Normalize(form) + new Vector3(-hx * 0.5f, -hy * 0.5f, 0f) * 0.9f);

            float diffuse = MathF.Max(0f, Vector3.Dot(n, lightDir));
            float albedoNoise = ValueNoise.Fbm(p.X / 26f + 3f, p.Y / 26f - 7f, noiseSeed + 3, 3);
            float albedo = 0.85f + 0.35f * (albedoNoise - 0.5f);

            float facetShade = 1f;
            CellNoise.Result cell = default;
            if (f.Style == 1)
            {
                // Has to use the scale and seed of the lookup in Height, or brightness and seams
                // would drift off the tilted facets.
                cell = CellNoise.Sample(p / 34f, noiseSeed + 9);
                facetShade = 0.8f + 0.4f * ((cell.Id >> 16) & 0xFF) / 255f;
            }

            // Dark reaches Base at a diffuse of two thirds; the next step brings in Light from 0.6
            // up, so the two ramps overlap slightly.
            Vector4 col = Palette.Mix(f.Dark, f.Base, Math.Clamp(diffuse * 1.5f, 0f, 1f));
            col = Palette.Mix(col, f.Light, Shapes.SmoothStep(0.6f, 1f, diffuse));
            col = Palette.Shade(col, albedo * facetShade);

            // A quieter, darker middle so a number drawn on top stays crisp.
            float middle = 1f - Shapes.SmoothStep(0.15f, 0.6f, s);
            col = Palette.Mix(col, Palette.Mix(f.Dark, f.Base, 0.4f), middle * 0.65f);

            // Crater floors catch less light.
            foreach (Crater k in craters)
            {
                float cd = Vector2.Distance(p, k.Centre) / k.Radius;
                if (cd < 0.85f)
                {
                    // Falls to nothing at 0.85 of the crater's radius, so the shadow leaves no
                    // visible ring.
                    col = Palette.Mix(col, f.Dark, (0.85f - cd) * 0.35f * k.Depth);
                }
            }

            switch (f.Style)
            {
                case 1:
                    {
                        // F2 - F1 is zero on the border between two cells, so the reversed limits
                        // give 1 on the seam and 0 from 0.08 on.
                        float seam = Shapes.SmoothStep(0.08f, 0.0f, cell.F2 - cell.F1);
                        float outer = Shapes.SmoothStep(0.25f, 0.7f, s);
                        col = Palette.Mix(col, Palette.Mix(f.Rim, Palette.White, 0.3f), seam * (0.2f + 0.6f * outer) * (0.5f + diffuse));
                        var half = Vector3.Normalize(lightDir + new Vector3(0f, 0f, 1f));
                        float glint = MathF.Pow(MathF.Max(0f, Vector3.Dot(n, half)), 18f);
                        col = Palette.Mix(col, new Vector4(0.8f, 1f, 1f, 1f), glint * 0.6f * outer);
                        break;
                    }
                case 2:
                    {
                        // Glowing magenta cracks, strongest away from the middle.
                        float line = Cracks(p, noiseSeed + 21, 40f, 0.05f) * Shapes.SmoothStep(0.3f, 0.6f, s);
                        col = Palette.Mix(col, Palette.Mix(f.Rim, Palette.White, 0.2f), line * 0.95f);
                        break;
                    }
                case 3:
                    {
                        // Metallic: a tight glossy highlight and bright ore veins.
                        var half = Vector3.Normalize(lightDir + new Vector3(0f, 0f, 1f));
                        float shine = MathF.Pow(MathF.Max(0f, Vector3.Dot(n, half)), 24f);
                        col = Palette.Mix(col, new Vector4(1f, 0.95f, 0.75f, 1f), shine * 0.75f);
                        float line = Cracks(p, noiseSeed + 33, 36f, 0.045f) * Shapes.SmoothStep(0.35f, 0.65f, s);
                        col = Palette.Mix(col, new Vector4(1f, 0.9f, 0.5f, 1f), line * 0.7f);
                        break;
                    }
            }

            // Rim light from the top-left, a thin neon line all round, dimmer at the bottom-right.
            float facing = 0.5f + 0.5f * Vector2.Dot(radial, rimDir);
            // Full at the outline and down to about 37% six pixels in.
            float rimBand = MathF.Exp(-MathF.Max(0f, -d) / 6f);
            col = Palette.Mix(col, f.Rim, rimBand * (0.15f + 0.7f * facing * facing));
            // Covers the outermost two pixels, where d is above -2.
            float line2 = Canvas.Coverage(-d - 2f);
            col = Palette.Mix(col, Palette.Mix(f.Rim, Palette.White, 0.4f * facing), line2 * (0.4f + 0.55f * facing));
            // Alpha is set last, so the edge coverage stands whatever the mixes did to it.
            return col with { W = cov };
        });

        var tint = f.Rim with { W = 0.8f };
        // The glow goes down first; drawn after the rock it would tint the surface.
        c.DrawGlow(rock, 6f, tint, 1.1f);
        c.Draw(rock);
        return c;
    }

    // A network of thin cracks: warped Voronoi seams, kept only in some regions.
    static float Cracks(Vector2 p, uint seed, float scale, float width)
    {
        // Separate seeds and offsets keep the x and y shifts unrelated; equal ones would push the
        // seams along one diagonal only.
        var warp = new Vector2(
            ValueNoise.Fbm(p.X / 30f, p.Y / 30f, seed + 1, 3) - 0.5f,
            ValueNoise.Fbm(p.X / 30f + 9f, p.Y / 30f - 4f, seed + 2, 3) - 0.5f);
        var cell = CellNoise.Sample(p / scale + warp * 1.1f, seed);
        // Measured in units of scale: with scale 40 and width 0.05 a crack fades out where the two
        // distances differ by 2 pixels, and is full below half a pixel.
        float seam = Shapes.SmoothStep(width, width * 0.25f, cell.F2 - cell.F1);
        // No cracks where this broad noise is below 0.45, full ones above 0.6.
        float keep = Shapes.SmoothStep(0.45f, 0.6f, ValueNoise.Fbm(p.X / 60f, p.Y / 60f, seed + 3, 2));
        return seam * keep;
    }
}
