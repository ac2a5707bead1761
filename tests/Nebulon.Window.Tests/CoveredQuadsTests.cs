/*
 * Checks CoveredQuads.LeaveOut, which marks a quad Hidden when a core of higher Order covers it
 * whole, and which also thins out the cores themselves. The tests build squares with the Square
 * helper, pass quads and cores as arrays that LeaveOut changes in place, then read Hidden or the
 * returned count. View maps 540 x 960 onto the same size, so the numbers can be read as pixels.
 */
namespace Nebulon.Window.Tests;

using System.Numerics;
using Nebulon.Desktop;
using Nebulon.Platform;

/// <summary>Which quads a later opaque core hides whole, so that the renderer leaves them out (no window needed).</summary>
public sealed class CoveredQuadsTests
{
    private static readonly Letterbox View = Letterbox.Fit(540, 960, 540, 960);

    /// <summary>
    /// In the turned cases the core's half side is 100, so it reaches 141.4 along the axes and
    /// holds the points whose |dx| + |dy| is at most that. A quad of half 30 has its corners at 60
    /// and is hidden; one of half 80 has them at 160 and shows, though the core's bounding box
    /// holds it.
    /// </summary>
    [Theory]
    [InlineData("inside a later core", 100f, 100f, 40f, 0f, 1, true)]
    [InlineData("inside an earlier core", 100f, 100f, 40f, 0f, -1, false)]
    [InlineData("one corner out", 100f, 100f, 130f, 0f, 1, false)]
    [InlineData("within a pixel of the core's edge", 100f, 100f, 99.5f, 0f, 1, false)]
    [InlineData("inside a core that spans several cells, far from its first cell", 300f, 600f, 30f, 0f, 1, true)]
    [InlineData("inside a core turned 45 degrees", 200f, 200f, 30f, 45f, 1, true)]
    [InlineData("in a turned core's bounds but past its edge", 200f, 200f, 80f, 45f, 1, false)]
    public void AQuadIsLeftOutOnlyWhenALaterCoreCoversItWhole(string why, float x, float y, float half, float coreTurn, int coreAfter, bool hidden)
    {
        // The core: a square of side 200 around (x, y) (side 600 for the spread one), turned by coreTurn degrees.
        var side = x >= 300f ? 600f : 200f;
        var quad = Square(new Vector2(x, y), half, 0f, order: 1);
        var core = Square(new Vector2(x, y), side / 2f, coreTurn, order: 1 + coreAfter);
        ScreenQuad[] quads = [quad];
        ScreenQuad[] cores = [core];

        new CoveredQuads().LeaveOut(quads, cores, View);

        Assert.True(quads[0].Hidden == hidden, why);
    }

    [Fact]
    public void AMirroredCoreCoversAsAnUprightOneDoes()
    {
        // Swapping the left and right corners reverses the winding, so a covering test that relies
        // on one turning direction would miss this core.
        var core = Square(new Vector2(270f, 480f), 100f, 0f, order: 2);
        (core.TopLeft, core.TopRight) = (core.TopRight, core.TopLeft);
        (core.BottomLeft, core.BottomRight) = (core.BottomRight, core.BottomLeft);
        ScreenQuad[] quads = [Square(new Vector2(270f, 480f), 50f, 0f, order: 1)];

        new CoveredQuads().LeaveOut(quads, [core], View);

        Assert.True(quads[0].Hidden);
    }

    [Fact]
    public void CoresUnderALaterCoreAreDroppedAndTheRestKeepTheirOrder()
    {
        ScreenQuad[] cores =
        [
            Square(new Vector2(100f, 100f), 20f, 0f, order: 0),  // under core 3
            Square(new Vector2(400f, 700f), 50f, 0f, order: 1),  // nothing over it
            Square(new Vector2(100f, 100f), 90f, 0f, order: 3),
            Square(new Vector2(400f, 700f), 40f, 0f, order: 4),  // over core 1, not covering it
        ];

        var kept = new CoveredQuads().LeaveOut([], cores, View);

        // The result is the number of cores that survive, moved to the front of the array; what
        // lies past that count is not looked at.
        Assert.Equal(new[] { 1, 3, 4 }, cores[..kept].Select(c => c.Order));
    }

    private static ScreenQuad Square(Vector2 centre, float half, float degrees, int order)
    {
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, centre);
        Vector2 Corner(float dx, float dy) => Vector2.Transform(centre + new Vector2(dx, dy), turn);
        return new ScreenQuad
        {
            TopLeft = Corner(-half, -half),
            TopRight = Corner(half, -half),
            BottomRight = Corner(half, half),
            BottomLeft = Corner(-half, half),
            Color = new Color32(255, 255, 255, 255),
            Order = order,
        };
    }
}
