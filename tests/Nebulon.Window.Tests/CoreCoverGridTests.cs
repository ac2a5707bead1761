namespace Nebulon.Window.Tests;

using System.Numerics;
using Nebulon.Desktop;
using Nebulon.Platform;

/// <summary>Which quads and cores several later opaque cores hide between them, so that the renderer leaves them out
/// (no window needed).</summary>
public sealed class CoreCoverGridTests
{
    private static readonly Letterbox View = Letterbox.Fit(540, 960, 540, 960);

    /// <summary>A core or quad: its centre, half its width (and height, if not square), its turn in degrees and its place
    /// in the draw order.</summary>
    public sealed record Box(float X, float Y, float Half, float Turn, int Order, float HalfHeight = 0f);

    public static TheoryData<string, Box, Box[], bool> QuadCases => new()
    {
        // The quad spans x 170..230, y 270..330; the single-core test would keep it in every row.
        { "two later cores side by side, overlapping", new(200f, 300f, 30f, 0f, 1), [new(150f, 300f, 60f, 0f, 2), new(250f, 300f, 60f, 0f, 3)], true },
        { "two later cores with a gap of 4 pixels between them", new(200f, 300f, 30f, 0f, 1), [new(138f, 300f, 60f, 0f, 2), new(262f, 300f, 60f, 0f, 3)], false },
        { "one of the two cores earlier than the quad", new(200f, 300f, 30f, 0f, 1), [new(150f, 300f, 60f, 0f, 0), new(250f, 300f, 60f, 0f, 3)], false },
        { "its own core and a later one", new(200f, 300f, 30f, 0f, 1), [new(150f, 300f, 60f, 0f, 1), new(250f, 300f, 60f, 0f, 3)], true },
        { "two later cores that stop short of its bottom edge", new(200f, 330f, 30f, 0f, 1), [new(150f, 300f, 60f, 0f, 2), new(250f, 300f, 60f, 0f, 3)], false },
        { "a core turned 45 degrees over the quad", new(200f, 300f, 20f, 0f, 1), [new(175f, 300f, 60f, 45f, 2)], true },
        { "a turned core whose bounds cover the quad but not its corners", new(200f, 300f, 30f, 0f, 1), [new(200f, 300f, 40f, 45f, 2)], false },
        { "low in a turned core, its lowest cells' bottom corners outside", new(200f, 350f, 10f, 0f, 1), [new(200f, 300f, 60f, 45f, 2)], false },
        { "a quad reaching past the view's edge", new(10f, 300f, 30f, 0f, 1), [new(0f, 300f, 200f, 0f, 2)], false },
    };

    [Theory]
    [MemberData(nameof(QuadCases))]
    public void AQuadIsLeftOutOnlyWhenLaterCoresCoverEveryPixelOfIt(string why, Box quad, Box[] cores, bool hidden)
    {
        ScreenQuad[] quads = [Square(quad)];
        var made = cores.Select(Square).ToArray();

        new CoreCoverGrid().LeaveOut(quads, made, View);

        Assert.True(quads[0].Hidden == hidden, why);
    }

    [Fact]
    public void CoresThatLaterCoresHideAreDroppedAndTheRestKeepTheirOrder()
    {
        ScreenQuad[] cores =
        [
            Square(new(200f, 300f, 30f, 0f, 0)),   // under cores 2 and 3 together
            Square(new(400f, 700f, 50f, 0f, 1)),   // nothing over it
            Square(new(150f, 300f, 60f, 0f, 2)),
            Square(new(250f, 300f, 60f, 0f, 3)),
            Square(new(400f, 700f, 50f, 0f, 3)),   // later than core 1 but no larger, so core 1 stays
        ];

        var kept = new CoreCoverGrid().LeaveOut([], cores, View);

        Assert.Equal(new[] { 1, 2, 3, 3 }, cores[..kept].Select(c => c.Order));
    }

    [Fact]
    public void ACoreFramedByLaterCoresStaysForItsMiddle()
    {
        // Core 1 spans 150..250 x 250..350; four later strips cover its edges, only it covers its middle.
        ScreenQuad[] cores =
        [
            Square(new(200f, 300f, 50f, 0f, 1)),
            Square(new(146f, 300f, 26f, 0f, 2, 80f)),
            Square(new(254f, 300f, 26f, 0f, 2, 80f)),
            Square(new(200f, 246f, 80f, 0f, 2, 26f)),
            Square(new(200f, 354f, 80f, 0f, 2, 26f)),
        ];

        var kept = new CoreCoverGrid().LeaveOut([], cores, View);

        Assert.Equal(new[] { 1, 2, 2, 2, 2 }, cores[..kept].Select(c => c.Order));
    }

    [Fact]
    public void AQuadAlreadyLeftOutIsNotCountedTwice()
    {
        ScreenQuad[] quads = [Square(new(200f, 300f, 30f, 0f, 1)) with { Hidden = true }, Square(new(200f, 300f, 20f, 0f, 1))];
        var grid = new CoreCoverGrid();

        grid.LeaveOut(quads, [Square(new(150f, 300f, 60f, 0f, 2)), Square(new(250f, 300f, 60f, 0f, 3))], View);

        Assert.True(quads[0].Hidden && quads[1].Hidden);
        Assert.Equal(1, grid.LeftOut);
    }

    private static ScreenQuad Square(Box box)
    {
        var centre = new Vector2(box.X, box.Y);
        var turn = Matrix3x2.CreateRotation(box.Turn * MathF.PI / 180f, centre);
        var high = box.HalfHeight > 0f ? box.HalfHeight : box.Half;
        Vector2 Corner(float dx, float dy) => Vector2.Transform(centre + new Vector2(dx, dy), turn);
        return new ScreenQuad
        {
            TopLeft = Corner(-box.Half, -high),
            TopRight = Corner(box.Half, -high),
            BottomRight = Corner(box.Half, high),
            BottomLeft = Corner(-box.Half, high),
            Color = new Color32(255, 255, 255, 255),
            Order = box.Order,
        };
    }
}
