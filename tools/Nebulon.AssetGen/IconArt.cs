/*
 * Turns pictograms described as signed distance functions into PNG files. The shape methods only
 * build an Sdf, and no pixel exists until Icon fills that function on a 128x128 canvas, so shapes
 * can be joined, cut, grown or rotated freely beforehand. Write pairs file names with shapes and
 * hands the finished canvases to the sink. Coordinates are pixels with y growing downwards, while
 * arc angles run counter-clockwise on screen from the right, so 90 degrees is up. The methods
 * share no state, and the order of the calls in Write carries no dependency.
 */
using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>White 128x128 pictograms with a faint glow; the game tints them.</summary>
public static class IconArt
{
    static Vector2 V(float x, float y) => new(x, y);

    public static void Write(AssetSink sink)
    {
        sink.Png("icon_pause.png", Icon(Pause()));
        sink.Png("icon_play.png", Icon(Play()));
        sink.Png("icon_home.png", Icon(Home()));
        sink.Png("icon_restart.png", Icon(Restart()));
        sink.Png("icon_exit.png", Icon(Power()));
        sink.Png("icon_info.png", Icon(Info()));
        sink.Png("icon_close.png", Icon(Close()));
        sink.Png("icon_music_on.png", Icon(Music()));
        // The note is cut by the stroke because it fills the whole icon. The speaker below needs
        // no cut: its cone ends at x = 65 and the mute cross starts near x = 75.
        sink.Png("icon_music_off.png", Icon(Crossed(Music())));
        sink.Png("icon_sound_on.png", Icon(Shapes.Union(Speaker(), SoundWaves())));
        sink.Png("icon_sound_off.png", Icon(Shapes.Union(Speaker(), Mute())));
        sink.Png("icon_heart.png", Icon(Heart()));
        sink.Png("icon_star.png", Icon(Shapes.Offset(Shapes.Star(V(64, 67), 40f, 17f, 5), 3f)));
        sink.Png("icon_share.png", Icon(Share()));
        sink.Png("icon_mail.png", Icon(Mail()));
        sink.Png("icon_phone.png", Icon(Phone()));
        sink.Png("icon_web.png", Icon(Globe()));
    }

    /// <summary>
    /// Draws the shape on its own layer so the same pixels can feed both the glow and the sharp
    /// copy. The glow goes down first; drawn last, it would haze over the edges.
    /// </summary>
    static Canvas Icon(Sdf shape)
    {
        var layer = new Canvas(128, 128);
        layer.Fill(shape, Palette.White);
        var c = new Canvas(128, 128);
        c.DrawGlow(layer, 4.5f, Palette.White, 0.55f);
        c.Draw(layer);
        return c;
    }

    static Sdf Pause() => Shapes.Union(
        Shapes.Box(V(47, 64), V(10, 32), 5f),
        Shapes.Box(V(81, 64), V(10, 32), 5f));

    /// <summary>
    /// The corners average to x = 64.3, so the triangle balances on the canvas centre although its
    /// box does not. Growing it by 6 also rounds the corners.
    /// </summary>
    static Sdf Play() => Shapes.Offset(Shapes.Polygon(V(49, 38), V(95, 64), V(49, 90)), 6f);

    static Sdf Home()
    {
        Sdf roof = Shapes.Union(
            Shapes.Segment(V(24, 62), V(64, 26), 6f),
            Shapes.Segment(V(64, 26), V(104, 62), 6f));
        // The doorway runs down to y = 110, past the wall's end at 102, so it cuts right through
        // the bottom edge and leaves no sill.
        Sdf house = Shapes.Subtract(
            Shapes.Rect(37, 56, 91, 102, 0, 0, 6, 6),
            Shapes.Rect(56, 72, 72, 110, 4, 4, 0, 0));
        // Fills the gable between the roof strokes and the walls, which only start at y = 56.
        // Without it a hole would show under the ridge.
        Sdf notch = Shapes.Polygon(V(64, 30), V(96, 59), V(32, 59));
        return Shapes.Union(roof, Shapes.Union(house, Shapes.Intersect(notch, Shapes.Offset(house, 30f))));
    }

    static Sdf Restart()
    {
        var centre = V(64, 66);
        const float radius = 32f;
        const float head = 55f;
        // The arc covers 69 to 355 degrees and leaves 74 open for the arrowhead. Its start lies 14
        // degrees, about 8 pixels, behind the arrow's anchor, and the arrow's base reaches 9 back,
        // so the stroke ends inside the head.
        Sdf arc = Shapes.Arc(centre, radius, head + 14f, head + 300f, 6f);
        float a = head * MathF.PI / 180f;
        // Sine is negated because y grows downwards: 55 degrees gives about (82, 40), up and to
        // the right of the centre.
        Vector2 point = centre + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * radius;
        var radial = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        // Clockwise travel direction on screen.
        var along = new Vector2(MathF.Sin(a), MathF.Cos(a));
        Sdf arrow = Shapes.Offset(Shapes.Polygon(
            point + along * 13f,
            point - along * 9f + radial * 15f,
            point - along * 9f - radial * 15f), 2.5f);
        return Shapes.Union(arc, arrow);
    }

    /// <summary>
    /// From -232 to 52 degrees the ring leaves a 76 degree gap centred on 90, the top, where the
    /// vertical bar passes through.
    /// </summary>
    static Sdf Power() => Shapes.Union(
        Shapes.Arc(V(64, 68), 34f, -232f, 52f, 6f),
        Shapes.Segment(V(64, 24), V(64, 62), 6f));

    static Sdf Info() => Shapes.Union(
        Shapes.Outline(Shapes.Circle(V(64, 64), 42f), 9f),
        Shapes.Circle(V(64, 42), 6.5f),
        Shapes.Segment(V(64, 60), V(64, 88), 6f));

    static Sdf Close() => Shapes.Union(
        Shapes.Segment(V(36, 36), V(92, 92), 7.5f),
        Shapes.Segment(V(92, 36), V(36, 92), 7.5f));

    static Sdf Music()
    {
        Sdf head1 = Shapes.Rotate(Shapes.Ellipse(V(44, 92), 14f, 10f), V(44, 92), -22f);
        // The second note is the first moved by (44, -10), stem included, and the beam climbs the
        // same 10 pixels. Move one part and the others must follow.
        Sdf head2 = Shapes.Rotate(Shapes.Ellipse(V(88, 82), 14f, 10f), V(88, 82), -22f);
        Sdf stem1 = Shapes.Segment(V(54, 88), V(54, 34), 4f);
        Sdf stem2 = Shapes.Segment(V(98, 78), V(98, 24), 4f);
        Sdf beam = Shapes.Offset(Shapes.Polygon(V(54, 32), V(98, 22), V(98, 36), V(54, 46)), 2f);
        return Shapes.Union(head1, head2, stem1, stem2, beam);
    }

    // Strikes a pictogram through, with a clear gap around the stroke so it reads at small sizes.
    static Sdf Crossed(Sdf shape)
    {
        var a = V(26, 26);
        var b = V(102, 102);
        return Shapes.Union(
            Shapes.Subtract(shape, Shapes.Segment(a, b, 12f)),
            Shapes.Segment(a, b, 5.5f));
    }

    static Sdf Speaker() => Shapes.Offset(Shapes.Polygon(
        V(22, 50), V(40, 50), V(62, 30), V(62, 98), V(40, 78), V(22, 78)), 3f);

    /// <summary>
    /// Both arcs share a centre just right of the cone's mouth at x = 62 and open around 0 degrees,
    /// to the right.
    /// </summary>
    static Sdf SoundWaves() => Shapes.Union(
        Shapes.Arc(V(64, 64), 17f, -48f, 48f, 5f),
        Shapes.Arc(V(64, 64), 33f, -52f, 52f, 5f));

    static Sdf Mute() => Shapes.Union(
        Shapes.Segment(V(80, 50), V(106, 78), 5f),
        Shapes.Segment(V(106, 50), V(80, 78), 5f));

    static Sdf Heart()
    {
        var pivot = V(64, 64);
        Sdf square = Shapes.Rotate(Shapes.Box(V(64, 68), V(25, 25), 3f), V(64, 68), 45f);
        // The circles sit on the midpoints of the turned square's upper edges: 25 / sqrt(2) =
        // 17.7, so 64 - 17.7 = 46.3 and 68 - 17.7 = 50.3. Their radius is half the square's side,
        // which makes the lobes run smoothly into the lower edges.
        Sdf heart = Shapes.Union(square, Shapes.Circle(V(46.3f, 50.3f), 25f), Shapes.Circle(V(81.7f, 50.3f), 25f));
        return Shapes.Scale(heart, pivot, 0.92f);
    }

    static Sdf Share()
    {
        Vector2 a = V(88, 34);
        Vector2 b = V(38, 64);
        Vector2 c = V(88, 94);
        return Shapes.Union(
            Shapes.Circle(a, 13f), Shapes.Circle(b, 13f), Shapes.Circle(c, 13f),
            Shapes.Segment(a, b, 4.5f), Shapes.Segment(b, c, 4.5f));
    }

    static Sdf Mail()
    {
        Sdf envelope = Shapes.Outline(Shapes.Rect(22, 34, 106, 94, 9, 9, 9, 9), 8f);
        Sdf flap = Shapes.Union(
            Shapes.Segment(V(28, 42), V(64, 68), 4.5f),
            Shapes.Segment(V(64, 68), V(100, 42), 4.5f));
        return Shapes.Union(envelope, flap);
    }

    static Sdf Phone()
    {
        // A classic handset: a curved grip with an ear and a mouth piece.
        var centre = V(86, 42);
        // The quarter ring runs from (42, 42) to (86, 86), and the two end pieces are centred
        // close to those points.
        Sdf grip = Shapes.Arc(centre, 44f, 180f, 270f, 11f);
        Sdf ear = Shapes.Rotate(Shapes.Box(V(46, 40), V(10f, 17f), 7f), V(46, 40), 45f);
        Sdf mouth = Shapes.Rotate(Shapes.Box(V(88, 82), V(10f, 17f), 7f), V(88, 82), 45f);
        return Shapes.Union(grip, ear, mouth);
    }

    static Sdf Globe()
    {
        var c = V(64, 64);
        const float r = 40f;
        // The grid lines run from x = 20 to 108, beyond the rim at 24 and 104. Clipping them to
        // this circle ends them beneath the ring instead of outside it.
        Sdf inside = Shapes.Circle(c, r - 1f);
        Sdf lines = Shapes.Union(
            Shapes.Outline(Shapes.Ellipse(c, 17f, r), 6f),
            Shapes.Segment(V(20, 64), V(108, 64), 3f),
            Shapes.Segment(V(20, 44), V(108, 44), 3f),
            Shapes.Segment(V(20, 84), V(108, 84), 3f));
        return Shapes.Union(
            Shapes.Outline(Shapes.Circle(c, r), 8f),
            Shapes.Intersect(lines, inside));
    }
}
