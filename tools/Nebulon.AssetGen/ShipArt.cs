/*
 * Paints the ship on a 256 by 256 canvas from signed distance shapes. The order of drawing is the
 * layering: engine plumes with their glow go down first, then a separate body canvas with its own
 * glow. The body is shaded pixel by pixel from the distance to the joined hull outline, and panel
 * lines, nozzles and canopy are filled in over that. Most parts are described for the right half
 * and mirrored about the vertical axis.
 */
using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>The player's fighter: nose up, cyan hull, white canopy, orange engines.</summary>
public static class ShipArt
{
    const float axis = 128f;

    public static void Write(AssetSink sink) => sink.Png("ship.png", Ship());

    static Vector2 V(float x, float y) => new(x, y);

    static Canvas Ship()
    {
        var c = new Canvas(256, 256);

        // Only the right half is listed. The list starts and ends on the axis, where MirrorOutline
        // adds no duplicate point, so the two halves join into one closed outline.
        Sdf fuselage = Shapes.Polygon(Shapes.MirrorOutline(axis,
            V(128, 22), V(135, 42), V(141, 72), V(146, 104), V(150, 150), V(152, 196), V(146, 214), V(128, 214)));
        Sdf wings = Shapes.Polygon(Shapes.MirrorOutline(axis,
            V(128, 108), V(146, 110), V(204, 160), V(214, 176), V(212, 192), V(176, 188), V(152, 196), V(128, 196)));
        Sdf fins = Shapes.Polygon(Shapes.MirrorOutline(axis,
            V(128, 168), V(150, 170), V(168, 204), V(164, 212), V(148, 206), V(128, 206)));
        // Mirrored by hand: 210 and 46 both lie 82 pixels from the axis, so move them together.
        Sdf cannons = Shapes.Union(
            Shapes.Segment(V(210, 132), V(210, 188), 4.5f),
            Shapes.Segment(V(46, 132), V(46, 188), 4.5f));
        // Joining the parts first hides edges buried inside another part, so the rim and glow
        // below follow the outer silhouette.
        Sdf hull = Shapes.Union(fuselage, wings, fins, cannons);

        // Engine plumes first so the hull sits on top of them.
        var plume = new Canvas(256, 256);
        // These are the centres of the two nozzles drawn further down; the values must move
        // together.
        foreach (float x in new[] { 117f, 139f })
        {
            Sdf flame = Shapes.Polygon(V(x - 7f, 212f), V(x + 7f, 212f), V(x + 3f, 228f), V(x, 240f), V(x - 3f, 228f));
            plume.Fill(flame, p => Palette.Mix(Palette.Yellow, Palette.Orange, (p.Y - 212f) / 26f));
            plume.Fill(Shapes.Ellipse(V(x, 218f), 3.2f, 8f), Palette.WarmWhite);
        }
        // Both glows go under the sharp flame, so they do not wash it out.
        c.DrawGlow(plume, 7f, Palette.Orange, 1.6f);
        c.DrawGlow(plume, 3f, Palette.Orange, 1.2f);
        c.Draw(plume);

        // The hull itself: deep teal body, lighter along the spine and towards the top-left,
        // with the neon edge glowing inwards.
        var body = new Canvas(256, 256);
        body.Shade(p =>
        {
            float d = hull(p);
            float cov = Canvas.Coverage(d);
            if (cov <= 0f)
            {
                return default;
            }
            float inside = -d;
            // Bevelled look: the light comes from the top-left, so the left of the spine and the
            // front half of each wing are the lit faces.
            float dx = p.X - axis;
            // The edges are reversed to make a falling step: 1 at 1.5 pixels left of the spine, 0
            // at 1.5 pixels right of it.
            float side = Shapes.SmoothStep(1.5f, -1.5f, dx);
            // The lit zone ends along a line that slopes back with the wing. At 40 pixels from the
            // axis the middle of the step is at y = 158, fully lit above 154 and unlit below 162.
            float wingFront = Shapes.SmoothStep(4f, -4f, (p.Y - 150f) - MathF.Abs(dx) * 0.55f + 14f);
            bool onWing = MathF.Abs(dx) > 20f;
            float lit = onWing ? 0.3f + 0.45f * wingFront * (dx < 0f ? 1f : 0.6f) : 0.25f + 0.6f * side;
            lit *= 0.8f + 0.2f * Shapes.SmoothStep(220f, 60f, p.Y);
            Vector4 col = Palette.Mix(new Vector4(0.04f, 0.17f, 0.28f, 1f), new Vector4(0.2f, 0.64f, 0.8f, 1f), lit);
            // Full strength in the outer 2.5 pixels, then fading. At 7 pixels deep it is about
            // 0.37, which mixes in some 26% cyan.
            float edgeGlow = MathF.Exp(-MathF.Max(0f, inside - 2.5f) / 4.5f);
            col = Palette.Mix(col, Palette.Cyan, edgeGlow * 0.7f);
            // The value passed is negative only within 2.5 pixels of the edge, so coverage selects
            // that band.
            float rim = Canvas.Coverage(inside - 2.5f);
            col = Palette.Mix(col, Palette.CyanSoft, rim);
            // Alpha comes from coverage alone, whatever the mixing left in W, which keeps the edge
            // antialiased.
            return col with { W = cov };
        });

        // Panel lines and a few details in a lighter cyan.
        var detail = Palette.WithAlpha(Palette.Cyan, 0.55f);
        foreach (float side in new[] { 1f, -1f })
        {
            // Reflects a right-hand x for the second pass: 150 stays 150, then becomes 106.
            float X(float x) => axis + side * (x - axis);
            body.Fill(Shapes.Segment(V(X(150), 124), V(X(198), 164), 1.1f), detail);
            body.Fill(Shapes.Segment(V(X(158), 182), V(X(204), 182), 1.1f), detail);
            body.Fill(Shapes.Segment(V(X(140), 112), V(X(142), 196), 1.0f), Palette.WithAlpha(Palette.Cyan, 0.4f));
            // Wing-tip lights.
            body.Fill(Shapes.Circle(V(X(210), 134), 3f), Palette.White);
        }
        body.Fill(Shapes.Rect(111, 204, 123, 214, 0, 0, 3, 3), new Vector4(0.02f, 0.05f, 0.09f, 1f));
        body.Fill(Shapes.Rect(133, 204, 145, 214, 0, 0, 3, 3), new Vector4(0.02f, 0.05f, 0.09f, 1f));
        // The orange strips lie inside the dark nozzles and must be filled after them to show.
        body.Fill(Shapes.Rect(113, 209, 121, 214, 0, 0, 2, 2), Palette.Orange);
        body.Fill(Shapes.Rect(135, 209, 143, 214, 0, 0, 2, 2), Palette.Orange);

        // Canopy.
        Sdf canopy = Shapes.Offset(Shapes.Polygon(V(axis, 52f), V(axis + 8.5f, 72f), V(axis + 8f, 96f), V(axis, 106f), V(axis - 8f, 96f), V(axis - 8.5f, 72f)), 1.5f);
        // The same shape grown by 1.5 pixels leaves a dark frame around the canopy filled next.
        body.Fill(Shapes.Offset(canopy, 1.5f), new Vector4(0.03f, 0.14f, 0.22f, 1f));
        body.Fill(canopy, p =>
        {
            float t = (p.Y - 57f) / 46f;
            return Palette.Mix(Palette.White, new Vector4(0.5f, 0.9f, 1f, 1f), t);
        });
        body.Fill(Shapes.Ellipse(V(axis - 3f, 74f), 1.8f, 10f), Palette.WithAlpha(Palette.White, 0.95f));

        c.DrawGlow(body, 8f, Palette.Cyan, 0.9f);
        c.DrawGlow(body, 3f, Palette.CyanSoft, 0.6f);
        c.Draw(body);
        return c;
    }
}
