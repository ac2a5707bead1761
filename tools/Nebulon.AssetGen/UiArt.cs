/*
 * Paints the small interface textures and hands each to the sink under a fixed file name. Apart
 * from the plain white one, each painter measures every pixel against a rounded rectangle whose
 * distance is negative inside, returns a transparent pixel where there is no coverage, and layers
 * gradients, glows and rims by depth below the edge. Coverage goes into the alpha last, which
 * smooths the outline without disturbing the colour layers.
 */
using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>Nine-slice panels, buttons, progress bars and the plain white texel.</summary>
public static class UiArt
{
    public static void Write(AssetSink sink)
    {
        sink.Png("white.png", White());
        sink.Png("panel.png", Panel());
        sink.Png("button.png", Button());
        sink.Png("button_dark.png", ButtonDark());
        sink.Png("bar_back.png", BarBack());
        sink.Png("bar_fill.png", BarFill(new Vector4(0.25f, 0.95f, 0.42f, 1f), new Vector4(0.2f, 0.85f, 1f, 1f)));

        // The life bar's warning fill, shown below a third of the life.
        sink.Png("bar_fill_low.png", BarFill(Palette.Red, Palette.Orange));
    }

    static Canvas White()
    {
        var c = new Canvas(4, 4);
        // No shape or margin here, so the border pixels are as white as the middle.
        c.Shade(_ => Palette.White);
        return c;
    }

    static Canvas Panel()
    {
        var c = new Canvas(96, 96);
        // The one-pixel margin leaves room for the softened edge inside the canvas.
        Sdf box = Shapes.Rect(1f, 1f, 95f, 95f, 28f, 28f, 28f, 28f);
        c.Shade(p =>
        {
            float d = box(p);
            float cov = Canvas.Coverage(d);
            if (cov <= 0f)
            {
                return default;
            }
            float inside = -d;
            // Translucent navy with a cyan glow seeping in from the rim.
            float glow = MathF.Exp(-MathF.Max(0f, inside - 4f) / 7f) * 0.55f;
            var fill = new Vector4(0.03f, 0.06f, 0.17f, 220f / 255f);
            // The glow's alpha peaks at 0.55 * 0.6 = 0.33 in the outer 4 pixels, then falls by a
            // factor of e every 7 pixels, to about 0.12 at a depth of 11.
            Vector4 col = Palette.Over(Palette.WithAlpha(Palette.Cyan, glow * 0.6f), fill);
            // The argument is negative less than 4 pixels deep, so this covers just the outer
            // ring.
            float rim = Canvas.Coverage(inside - 4f);
            col = Palette.Over(Palette.WithAlpha(Palette.Mix(Palette.Cyan, Palette.CyanSoft, 0.3f), rim), col);
            // Multiplying keeps the panel's translucency; writing cov alone would make its middle
            // opaque.
            return col with { W = col.W * cov };
        });
        return c;
    }

    static Canvas Button()
    {
        var c = new Canvas(96, 96);
        Sdf box = Shapes.Rect(1f, 1f, 95f, 95f, 30f, 30f, 30f, 30f);
        c.Shade(p =>
        {
            float d = box(p);
            float cov = Canvas.Coverage(d);
            if (cov <= 0f)
            {
                return default;
            }
            // Runs from 0 at the top edge, y = 1, to 1 at the bottom edge, y = 95.
            float t = (p.Y - 1f) / 94f;
            Vector4 col = Palette.Mix(new Vector4(0.36f, 0.93f, 1f, 1f), new Vector4(0.02f, 0.58f, 0.62f, 1f), t);
            // Lighter top lip: the part of the shape that has no shape right above it.
            float lip = Canvas.Coverage(-box(p - new Vector2(0f, 5f)));
            // The 1 - t factor confines the lip to the top. Without it, the sides of the lower
            // corners' curve could lighten as well.
            col = Palette.Mix(col, new Vector4(0.85f, 1f, 1f, 1f), lip * 0.75f * (1f - t));
            // Slightly darker lower edge for a bit of depth.
            float low = Canvas.Coverage(-box(p + new Vector2(0f, 4f)));
            // Weighting by t does the reverse of the lip and keeps the darkening near the foot.
            col = Palette.Mix(col, new Vector4(0.0f, 0.35f, 0.42f, 1f), low * t * 0.8f);
            // Thin bright rim.
            float rim = Canvas.Coverage(-d - 2f);
            col = Palette.Mix(col, new Vector4(0.7f, 1f, 1f, 1f), rim * 0.35f);
            return col with { W = cov };
        });
        return c;
    }

    static Canvas ButtonDark()
    {
        var c = new Canvas(96, 96);
        Sdf box = Shapes.Rect(1f, 1f, 95f, 95f, 30f, 30f, 30f, 30f);
        c.Shade(p =>
        {
            float d = box(p);
            float cov = Canvas.Coverage(d);
            if (cov <= 0f)
            {
                return default;
            }
            float inside = -d;
            float t = (p.Y - 1f) / 94f;
            Vector4 col = Palette.Mix(new Vector4(0.07f, 0.12f, 0.27f, 240f / 255f), new Vector4(0.03f, 0.05f, 0.14f, 240f / 255f), t);
            float glow = MathF.Exp(-MathF.Max(0f, inside - 3f) / 6f) * 0.3f;
            // Over, rather than Mix, lays the glow on a base that is itself translucent.
            col = Palette.Over(Palette.WithAlpha(Palette.Cyan, glow), col);
            float lip = Canvas.Coverage(-box(p - new Vector2(0f, 5f)));
            col = Palette.Over(Palette.WithAlpha(Palette.CyanSoft, lip * 0.25f * (1f - t)), col);
            // Drawn after the glow and lip so that the 3.5-pixel rim covers both.
            float rim = Canvas.Coverage(inside - 3.5f);
            col = Palette.Over(Palette.WithAlpha(Palette.Cyan, rim), col);
            return col with { W = col.W * cov };
        });
        return c;
    }

    /// <summary>
    /// Shared by the back and the fills so their outlines coincide. The radius of 14 is just under
    /// half the 30-pixel height, giving nearly round ends.
    /// </summary>
    static Sdf BarShape() => Shapes.Rect(1f, 1f, 63f, 31f, 14f, 14f, 14f, 14f);

    static Canvas BarBack()
    {
        var c = new Canvas(64, 32);
        Sdf bar = BarShape();
        c.Shade(p =>
        {
            float d = bar(p);
            float cov = Canvas.Coverage(d);
            if (cov <= 0f)
            {
                return default;
            }
            var col = new Vector4(0.025f, 0.04f, 0.12f, 230f / 255f);
            // Covers the outer 2 pixels, where -d is below 2.
            float rim = Canvas.Coverage(-d - 2f);
            col = Palette.Over(Palette.WithAlpha(Palette.Mix(Palette.Cyan, Palette.CyanDeep, 0.25f), rim), col);
            return col with { W = col.W * cov };
        });
        return c;
    }

    /// <summary>
    /// The colours are those at the left and right ends. Their alpha has no effect, because the
    /// final alpha is the coverage alone.
    /// </summary>
    static Canvas BarFill(Vector4 left, Vector4 right)
    {
        var c = new Canvas(64, 32);
        Sdf bar = BarShape();
        c.Shade(p =>
        {
            float d = bar(p);
            float cov = Canvas.Coverage(d);
            if (cov <= 0f)
            {
                return default;
            }
            float t = (p.X - 1f) / 62f;
            Vector4 col = Palette.Mix(left, right, t);
            // Glossy stripe on the upper third, darker underside.
            float v = (p.Y - 1f) / 30f;
            // The step's limits run high to low, so the gloss is full above v = 0.15 and gone by
            // 0.5. The shading below starts at 0.6, leaving a band of plain gradient between them.
            col = Palette.Mix(col, Palette.White, Shapes.SmoothStep(0.5f, 0.15f, v) * 0.35f);
            col = Palette.Mix(col, Palette.Shade(col, 0.6f), Shapes.SmoothStep(0.6f, 1f, v));
            return col with { W = cov };
        });
        return c;
    }
}
