/*
 * Composes collectible badges from two layers. Badge shades a round disc by distance from its
 * edge, then lets a picture callback draw on a blank canvas, and stacks disc glow, disc, picture
 * glow and picture in that order. The callbacks receive the same colour as the rim, so one
 * argument in Write tints a badge as a whole. They rely on a 128x128 canvas and paint back to
 * front.
 */
using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>Collectible badges: a dark disc, a rim in the power-up's colour and its pictogram.</summary>
public static class PickupArt
{
    static Vector2 V(float x, float y) => new(x, y);

    public static void Write(AssetSink sink)
    {
        sink.Png("collect_shield.png", Badge(Palette.ShieldBlue, ShieldPicture));
        sink.Png("collect_bomb.png", Badge(new Vector4(1f, 0.4f, 0.16f, 1f), BombPicture));
        sink.Png("collect_bullet.png", Badge(Palette.Yellow, BulletsPicture));
    }

    static Canvas Badge(Vector4 colour, Action<Canvas, Vector4> picture)
    {
        var centre = V(64, 64);
        const float radius = 52f;
        var disc = new Canvas(128, 128);
        Sdf circle = Shapes.Circle(centre, radius);
        disc.Shade(p =>
        {
            float d = circle(p);
            // The signed distance, negative inside, becomes an edge coverage from 0 to 1, which
            // smooths the outline.
            float cov = Canvas.Coverage(d);
            if (cov <= 0f)
            {
                return default;
            }
            float inside = -d;
            // Dark glassy disc, slightly lighter towards the top-left.
            float lift = Shapes.SmoothStep(110f, 0f, p.X + p.Y);
            // The lift is 0 wherever x + y reaches 110, which includes the centre at 128. The
            // disc's upper-left edge has a sum of about 54, so the lighter tone gets only halfway
            // in.
            var col = Palette.Mix(new Vector4(0.02f, 0.03f, 0.08f, 0.94f), new Vector4(0.06f, 0.09f, 0.2f, 0.94f), lift);
            // The inner glow stays at 0.5 across the outer 5 pixels and then fades: 11 pixels in,
            // it is 0.5 / e = 0.18.
            float glow = MathF.Exp(-MathF.Max(0f, inside - 5f) / 6f) * 0.5f;
            col = Palette.Over(colour with { W = glow }, col);
            // Distance from the edge minus 5 is negative in the outer 5 pixels, so the coverage
            // there forms the rim.
            float rim = Canvas.Coverage(inside - 5f);
            col = Palette.Over(Palette.Mix(colour, Palette.White, 0.25f) with { W = rim }, col);
            // Only alpha takes the coverage, because these colours are straight; scaling the
            // colour too would darken the edge.
            return col with { W = col.W * cov };
        });
        var c = new Canvas(128, 128);
        c.DrawGlow(disc, 4f, colour, 0.9f);
        c.Draw(disc);

        var art = new Canvas(128, 128);
        // The picture gets its own canvas so that its glow follows the pictogram and not the disc.
        picture(art, colour);
        c.DrawGlow(art, 3f, colour, 0.8f);
        c.Draw(art);
        return c;
    }

    static void ShieldPicture(Canvas c, Vector4 colour)
    {
        Sdf shield = Shapes.Offset(Shapes.Polygon(
            V(64, 30), V(74, 35), V(90, 37), V(89, 60), V(82, 78), V(64, 95), V(46, 78), V(39, 60), V(38, 37), V(54, 35)), 1.5f);
        c.Fill(shield, p =>
        {
            // Split highlight down the middle like a polished crest.
            float left = p.X < 64f ? 1f : 0.55f;
            // At the top the left half mixes in 0.5 white and the right about 0.34. Both sink to
            // 0.15 at y = 95, so the split fades out towards the tip.
            return Palette.Mix(Palette.Shade(colour, 0.9f), Palette.White, 0.15f + 0.35f * left * Shapes.SmoothStep(95f, 30f, p.Y));
        });
        c.Stroke(shield, 3f, Palette.Mix(colour, Palette.White, 0.7f));
        c.Fill(Shapes.Segment(V(64, 40), V(64, 84), 2f), Palette.WithAlpha(Palette.White, 0.6f));
    }

    static void BombPicture(Canvas c, Vector4 colour)
    {
        var body = V(60, 70);
        // The neck is painted before the body, whose circle then covers its lower end.
        c.Fill(Shapes.Rotate(Shapes.Box(V(78, 50), V(8, 6), 2f), V(78, 50), -45f), Palette.Shade(colour, 0.75f));
        c.Fill(Shapes.Circle(body, 25f), p =>
        {
            float lit = Shapes.SmoothStep(40f, 0f, Vector2.Distance(p, V(50, 60)));
            return Palette.Mix(Palette.Shade(colour, 0.8f), Palette.Mix(colour, Palette.White, 0.4f), lit);
        });
        c.Fill(Shapes.Rotate(Shapes.Ellipse(V(50, 60), 7f, 4f), V(50, 60), -40f), Palette.WithAlpha(Palette.White, 0.75f));
        // Fuse and spark.
        c.Fill(Shapes.Arc(V(94, 52), 12f, 110f, 200f, 2.2f), new Vector4(0.95f, 0.85f, 0.7f, 1f));
        // The fuse's 110 degree end lands near (90, 41), so the spark sits on its tip. Move the
        // two together.
        c.Fill(Shapes.Star(V(89, 38), 10f, 3.5f, 4, 22f), Palette.Yellow);
        c.Fill(Shapes.Circle(V(89, 38), 3f), Palette.White);
    }

    static void BulletsPicture(Canvas c, Vector4 colour)
    {
        // The spacing of 22 leaves 8 pixels between rounds 14 wide, and the middle one stands 10
        // higher.
        foreach ((float x, float y) in new[] { (42f, 70f), (64f, 60f), (86f, 70f) })
        {
            Sdf round = Shapes.Union(
                Shapes.Rect(x - 7f, y - 14f, x + 7f, y + 22f, 0, 0, 2, 2),
                Shapes.Ellipse(V(x, y - 14f), 7f, 14f));
            // The palest strip lies 2 pixels left of the round's middle. The right edge gives 9/7,
            // which Mix clamps to the full colour.
            c.Fill(round, p => Palette.Mix(Palette.Mix(colour, Palette.White, 0.6f), colour, MathF.Abs(p.X - x + 2f) / 7f));
            c.Fill(Shapes.Rect(x - 8f, y + 16f, x + 8f, y + 23f, 1, 1, 1, 1), Palette.Shade(colour, 0.7f));
        }
    }
}
