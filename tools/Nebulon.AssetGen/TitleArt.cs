using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>
/// The NEBULON logo: heavy geometric capitals built from boxes and rings, leaning forward,
/// filled with a cyan-to-magenta sweep, a white inner highlight and a strong neon glow.
/// </summary>
public static class TitleArt
{
    // Where the retro horizon slits cross the lower half of the letters, as fractions of their height.
    private static readonly float[] HorizonSlits = [0.66f, 0.78f, 0.89f];

    const float height = 150f;
    const float stem = 34f;
    const float gap = 20f;
    const float lean = 0.16f;

    public static void Write(AssetSink sink) => sink.Png("title.png", Title());

    // Each letter is built at the origin (x right, y down, 0..height) and returns its width.
    static (Sdf Shape, float Width) N()
    {
        const float w = 124f;
        return (Shapes.Union(
            Shapes.Rect(0, 0, stem, height),
            Shapes.Rect(w - stem, 0, w, height),
            Shapes.Polygon(new(0, 0), new(stem + 10f, 0), new(w, height), new(w - stem - 10f, height))), w);
    }

    static (Sdf Shape, float Width) E()
    {
        const float w = 104f;
        float mid = height * 0.5f;
        return (Shapes.Union(
            Shapes.Rect(0, 0, stem, height),
            Shapes.Rect(0, 0, w, stem - 2f),
            Shapes.Rect(0, mid - 15f, w - 14f, mid + 15f),
            Shapes.Rect(0, height - stem + 2f, w, height)), w);
    }

    static (Sdf Shape, float Width) B()
    {
        const float w = 114f;
        Sdf upper = Shapes.Subtract(
            Shapes.Rect(0, 0, w - 10f, 90f, 0, 40f, 40f, 0),
            Shapes.Rect(stem, 30f, w - 10f - stem, 60f, 0, 12f, 12f, 0));
        Sdf lower = Shapes.Subtract(
            Shapes.Rect(0, 60f, w, height, 0, 44f, 44f, 0),
            Shapes.Rect(stem, 90f, w - stem, height - 30f, 0, 14f, 14f, 0));
        return (Shapes.Union(upper, lower), w);
    }

    static (Sdf Shape, float Width) U()
    {
        const float w = 120f;
        return (Shapes.Subtract(
            Shapes.Rect(0, 0, w, height, 0, 0, 52f, 52f),
            Shapes.Rect(stem, -10f, w - stem, height - stem + 2f, 0, 0, 20f, 20f)), w);
    }

    static (Sdf Shape, float Width) L()
    {
        const float w = 98f;
        return (Shapes.Union(
            Shapes.Rect(0, 0, stem, height),
            Shapes.Rect(0, height - stem + 2f, w, height)), w);
    }

    static (Sdf Shape, float Width) O()
    {
        const float w = 132f;
        return (Shapes.Subtract(
            Shapes.Rect(0, 0, w, height, 58f, 58f, 58f, 58f),
            Shapes.Rect(stem, stem - 2f, w - stem, height - stem + 2f, 24f, 24f, 24f, 24f)), w);
    }

    /// <summary>The 1024 x 256 logo, also the star of the intro clip.</summary>
    internal static Canvas Title()
    {
        var c = new Canvas(1024, 256);
        (Sdf Shape, float Width)[] letters = [N(), E(), B(), U(), L(), O(), N()];
        float total = -gap;
        foreach (var l in letters)
        {
            total += l.Width + gap;
        }
        // Fit into the canvas with room for the glow, then centre.
        float scale = MathF.Min(1f, 860f / (total + height * lean));
        float originX = (1024f - (total + height * lean) * scale) * 0.5f;
        float originY = (256f - height * scale) * 0.5f;

        var parts = new List<Sdf>();
        float x = 0f;
        foreach (var (shape, width) in letters)
        {
            parts.Add(Shapes.Translate(shape, new Vector2(x, 0f)));
            x += width + gap;
        }
        Sdf word = Shapes.Union([.. parts]);
        // Map canvas pixels back into letter space: undo centring, scale and the forward lean.
        Sdf logo = p =>
        {
            float ly = (p.Y - originY) / scale;
            float lx = (p.X - originX) / scale - (height - ly) * lean;
            return word(new Vector2(lx, ly)) * scale;
        };

        float left = originX;
        float right = 1024f - originX;
        float top = originY;
        float bottom = originY + height * scale;

        var fill = new Canvas(1024, 256);
        fill.Shade(p =>
        {
            float d = logo(p);
            float cov = Canvas.Coverage(d);
            if (cov <= 0f)
            {
                return default;
            }
            float t = (p.X - left) / (right - left);
            float v = (p.Y - top) / (bottom - top);
            // Cyan to magenta through a saturated violet, so the middle doesn't go grey.
            float g = Shapes.SmoothStep(0.05f, 0.95f, t);
            Vector4 col = g < 0.5f
                ? Palette.Mix(new Vector4(0.2f, 0.95f, 1f, 1f), new Vector4(0.5f, 0.45f, 1f, 1f), g * 2f)
                : Palette.Mix(new Vector4(0.5f, 0.45f, 1f, 1f), new Vector4(1f, 0.2f, 0.78f, 1f), g * 2f - 1f);
            // Brighter towards the top, a touch deeper at the foot of the letters.
            col = Palette.Mix(col, Palette.White, Shapes.SmoothStep(0.45f, 0f, v) * 0.35f);
            col = Palette.Mix(col, Palette.Shade(col, 0.62f), Shapes.SmoothStep(0.55f, 1f, v));
            // Retro horizon slits across the lower half.
            foreach (float slit in HorizonSlits)
            {
                float w = 0.012f + (slit - 0.6f) * 0.03f;
                float k = Shapes.SmoothStep(w + 0.006f, w, MathF.Abs(v - slit));
                col = Palette.Mix(col, new Vector4(0.05f, 0.05f, 0.2f, 1f), k * 0.85f);
            }
            // White inner highlight just inside the edge, strongest on the upper edges.
            float inside = -d;
            float up = logo(p - new Vector2(0f, 5f)) > -2f ? 1f : 0.2f;
            float band = Shapes.SmoothStep(1.5f, 3f, inside) * Shapes.SmoothStep(7f, 4.5f, inside);
            col = Palette.Mix(col, Palette.White, band * up * 0.85f);
            return col with { W = cov };
        });

        // Dark keyline so the logo holds up on busy backgrounds.
        var keyline = new Canvas(1024, 256);
        keyline.Fill(p => logo(p) - 3.5f, new Vector4(0.02f, 0.02f, 0.1f, 0.9f));

        c.Draw(fill.Blurred(22f), 1.4f);
        c.Draw(fill.Blurred(8f), 1.2f);
        c.Draw(keyline);
        c.Draw(fill);
        return c;
    }
}
