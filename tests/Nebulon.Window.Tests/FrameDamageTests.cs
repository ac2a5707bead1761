/*
 * Feeds FrameDamage hand-made lists of quads and checks the rectangle it returns. Compare measures
 * a frame against the one it was last given and keeps the new one for the next call, so a test has
 * to prime it with a first Compare before the result means anything. Again asks about repeating
 * the kept frame at a given window size, and Forget drops that frame. Square builds the base
 * quads, and Moved and With derive the changed ones from them.
 */
namespace Nebulon.Window.Tests;

using System.Numerics;
using Nebulon.Desktop;
using Nebulon.Platform;

/// <summary>Which part of the window a frame may draw differently from the one before, from the two frames' quads (no
/// window needed): the renderer draws only that part again over a copy of the last frame's picture.</summary>
public sealed class FrameDamageTests
{
    // Three quads in a column: A at (100, 100), B at (100, 300), C at (100, 500), 40 pixels across; D elsewhere.
    private static readonly ScreenQuad A = Square(100f, 100f);
    private static readonly ScreenQuad B = Square(100f, 300f);
    private static readonly ScreenQuad C = Square(100f, 500f);
    private static readonly ScreenQuad D = Square(400f, 800f);

    // What is drawn again for one of them: its pixels and one more on every side.
    private static readonly WindowArea AroundA = new(79, 79, 121, 121);
    /// <summary>
    /// B covers x 80 to 120 and y 280 to 320; one more pixel on each side gives 79 to 121 and 279
    /// to 321, which is 42 by 42. Static fields are set in the order they are written, so the quads
    /// and these areas must stay above Cases, which reads them.
    /// </summary>
    private static readonly WindowArea AroundB = new(79, 279, 121, 321);
    private static readonly WindowArea AroundD = new(379, 779, 421, 821);

    // Each change: the frame before, the frame after, and the part of the window to draw again.
    private static readonly Dictionary<string, (ScreenQuad[] Before, ScreenQuad[] After, WindowArea Expected)> Cases = new()
    {
        { "the same quads", ([A, B, C], [A, B, C], WindowArea.Empty) },
        { "the same quads at other places in the order (their depth is not drawn)", ([A, B, C], [With(A, order: 5), B, C], WindowArea.Empty) },
        { "a quad moved: where it was and where it is", ([A, B, C], [A, Moved(B, 0f, 60f), C], new WindowArea(79, 279, 121, 381)) },
        { "a quad put in between: the quads after it only shift in the order", ([A, C], [A, B, C], AroundB) },
        { "a quad taken out in between", ([A, B, C], [A, C], AroundB) },
        { "a quad added at the end", ([A, B], [A, B, D], AroundD) },
        { "the first quad gone", ([A, B, C], [B, C], AroundA) },
        { "a new tint", ([A, B, C], [A, With(B, color: new Color32(255, 0, 0)), C], AroundB) },
        { "additive now", ([A, B, C], [A, With(B, additive: true), C], AroundB) },
        { "hidden behind its own core now (drawn with blending off)", ([A, B, C], [A, With(B, hidden: true), C], AroundB) },
        { "another texture", ([A, B, C], [A, With(B, texture: 9), C], AroundB) },
        { "another part of the texture", ([A, B, C], [A, With(B, u0: 0.5f), C], AroundB) },
        { "two quads swapped: both", ([A, B, C], [B, A, C], new WindowArea(79, 79, 121, 321)) },
        { "a blink over a line of text: the line in between, not the text after it", ([A, C, D], [A, B, With(B, color: new Color32(1, 2, 3)), C, D], AroundB) },
        { "a quad far off the window counts as the whole window", ([A], [A, Moved(B, 3e7f, 0f)], new WindowArea(0, 0, 540, 960)) },
        { "a quad with no place counts as the whole window", ([A], [A, Moved(B, float.NaN, 0f)], new WindowArea(0, 0, 540, 960)) },
        { "a change past the window's edge is cut to it", ([A], [A, Moved(A, -100f, -100f)], new WindowArea(0, 0, 21, 21)) },
    };

    /// <summary>
    /// Only the names go to the theory, and the test looks the quads up by name. Names must differ,
    /// since adding a key twice throws while the dictionary is built.
    /// </summary>
    public static TheoryData<string> Changes => new(Cases.Keys);

    /// <summary>
    /// The expected area is one rectangle around all that changed. B moved down by 60 covers 279 to
    /// 321 before and 339 to 381 after, so 279 to 381 is drawn again. A moved by -100 both ways is
    /// centred on the corner, reaches from -21 to 21, and is cut to 0 to 21.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void OnlyThePixelsUnderTheQuadsThatDifferAreDrawnAgain(string change)
    {
        var (before, after, expected) = Cases[change];
        var damage = new FrameDamage();
        // The result is dropped because a first frame counts as changed everywhere; the call is
        // here to store the frame before.
        damage.Compare(before, 540, 960);

        Assert.Equal(expected, damage.Compare(after, 540, 960));
    }

    [Fact]
    public void TheFirstFrameAResizedWindowAndAForgottenFrameAreChangedEverywhereEvenWhenRepeated()
    {
        var damage = new FrameDamage();
        ScreenQuad[] frame = [A, B];

        Assert.Equal(new WindowArea(0, 0, 540, 960), damage.Compare(frame, 540, 960));
        Assert.Equal(WindowArea.Empty, damage.Compare(frame, 540, 960));
        Assert.Equal(WindowArea.Empty, damage.Again(540, 960));
        // A new size makes the whole window count, measured in the new size. Asking through Again
        // does not settle it: the Compare that follows still reports everything.
        Assert.Equal(new WindowArea(0, 0, 360, 640), damage.Again(360, 640));
        Assert.Equal(new WindowArea(0, 0, 360, 640), damage.Compare(frame, 360, 640));
        damage.Forget();
        // After Forget even an unchanged size gives the whole window, and again the answer from
        // Again leaves the next Compare reporting everything.
        Assert.Equal(new WindowArea(0, 0, 360, 640), damage.Again(360, 640));
        Assert.Equal(new WindowArea(0, 0, 360, 640), damage.Compare(frame, 360, 640));
    }

    /// <summary>
    /// The limit is inclusive: 42 times 42 is 1764, so a limit of 1764 keeps the small area, while
    /// 1763 turns it into all 518400 pixels.
    /// </summary>
    [Theory]
    [InlineData(1764, 1764)]
    [InlineData(1763, 540 * 960)]
    public void AChangeOverTheMostAskedForCountsAsTheWholeWindow(long most, long pixels)
    {
        // B taken out: 42 x 42 pixels.
        var damage = new FrameDamage();
        damage.Compare([A, B, C], 540, 960, most);

        Assert.Equal(pixels, damage.Compare([A, C], 540, 960, most).Pixels);
    }

    [Fact]
    public void EachFrameIsComparedWithTheOneJustBefore()
    {
        // If the second Compare did not replace the stored frame, the third would match the first
        // and come back empty.
        var damage = new FrameDamage();
        damage.Compare([A, B], 540, 960);
        damage.Compare([A, Moved(B, 0f, 60f)], 540, 960);

        // Back where it was two frames ago: it changed again against the frame in between.
        Assert.Equal(new WindowArea(79, 279, 121, 381), damage.Compare([A, B], 540, 960));
    }

    /// <summary>
    /// The centre is given and the corners lie 20 pixels away. U0 and V0 stay 0, so the quad shows
    /// its whole texture; texture 3 only has to differ from the 9 used in Cases.
    /// </summary>
    private static ScreenQuad Square(float x, float y) => new()
    {
        TopLeft = new Vector2(x - 20f, y - 20f),
        TopRight = new Vector2(x + 20f, y - 20f),
        BottomRight = new Vector2(x + 20f, y + 20f),
        BottomLeft = new Vector2(x - 20f, y + 20f),
        U1 = 1f,
        V1 = 1f,
        Texture = 3,
        Color = new Color32(255, 255, 255, 255),
    };

    /// <summary>
    /// Shifts all four corners alike, so the size stays 40 pixels; a NaN offset makes every
    /// corner's x NaN. The cases reuse A to D, so this relies on q being a copy of the caller's
    /// quad.
    /// </summary>
    private static ScreenQuad Moved(ScreenQuad q, float dx, float dy)
    {
        var by = new Vector2(dx, dy);
        q.TopLeft += by;
        q.TopRight += by;
        q.BottomRight += by;
        q.BottomLeft += by;
        return q;
    }

    /// <summary>
    /// An argument left out is null and keeps the quad's own value, so each case differs from its
    /// base quad in just the named property. With u0 at 0.5 and U1 still 1, the quad shows the
    /// right half of its texture.
    /// </summary>
    private static ScreenQuad With(ScreenQuad q, int? order = null, Color32? color = null, bool? additive = null, bool? hidden = null, uint? texture = null, float? u0 = null)
    {
        q.Order = order ?? q.Order;
        q.Color = color ?? q.Color;
        q.Additive = additive ?? q.Additive;
        q.Hidden = hidden ?? q.Hidden;
        q.Texture = texture ?? q.Texture;
        q.U0 = u0 ?? q.U0;
        return q;
    }
}
