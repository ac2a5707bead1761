/*
 * Builds small scenes and checks the quads that DrawList.Build makes of them: their order,
 * corners, source pixels and colours. Sprite and Element make the objects, Load turns the root
 * objects into the active scene, and Build lays that scene out in a new list. Tests that change
 * something between two builds keep their own list and scene, and copy Commands to an array before
 * building again. Expected canvas positions are written in canvas units from the centre of the
 * view and multiplied by a world-per-canvas unit.
 */
namespace Nebulon.Tests.Rendering;

using System.Numerics;
using Nebulon.Platform;

/// <summary>What a frame's draw list holds: the world by sorting order, then the canvas in hierarchy order, with
/// the geometry a backend maps straight to pixels.</summary>
public class DrawListTests
{
    private static readonly Sprite Wide = new("wide", "wide.png", 64, 32);
    /// <summary>
    /// The borders read left, bottom, right, top, which leaves a 48 x 48 middle. Source rectangles
    /// count Y from the top of the picture, so the bottom-left corner starts at 96 - 16 = 80.
    /// </summary>
    private static readonly Sprite Panel = new("panel", "panel.png", 96, 96, new Vector4(24, 16, 24, 32));
    /// <summary>
    /// With 64 x 96 cells this gives 16 columns and 6 rows, the first cell being character 32.
    /// </summary>
    private static readonly Sprite FontSheet = new("font", "font.png", 1024, 576);

    // Every glyph 48 pixels wide in a 64 x 96 cell; a space advances 24.
    private static readonly BitmapFont Font = BitmapFont.Parse("""{ "advance": { "32": 24, "49": 48, "55": 48, "65": 48 } }""", FontSheet, "font.json");

    [Fact]
    public void WorldItemsGoBySortingOrderKeepingHierarchyOrderForTiesAndTheCanvasComesLast()
    {
        var engine = new Engine();
        var a = Sprite("a", 5);
        var b = Sprite("b", -1);
        var c = Sprite("c", 5);
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        // The lowest order of all would put this one first if an inactive parent did not hide its
        // children.
        Sprite("under-hidden", -50).transform.SetParent(hidden.transform, false);
        var cChild = Sprite("c-child", 5);
        cChild.transform.SetParent(c.transform, false);
        var canvas = Canvas.Create("Canvas", engine.Camera);
        Element("backing", canvas).AddComponent(new Image { color = new Color32(1, 2, 3) });

        // The canvas is handed over first and "a" before "b", so the expected order can't come
        // from the order of the roots alone.
        var list = Build(engine, canvas, a, b, hidden, c);

        Assert.Equal(new[] { "b", "a", "c", "c-child", "plain" }, list.Commands.ToArray().Select(Name));
        // WorldCount takes in the four sprites and stops before the canvas quad.
        Assert.Equal(4, list.WorldCount);
    }

    [Fact]
    public void ASpriteCoversItsWorldSizeTimesScaleAndDrawScaleTurnedWithItsObject()
    {
        var engine = new Engine();
        var obj = new GameObject("s");
        obj.transform.LocalPosition = new Vector3(1, 2, 0);
        obj.transform.LocalScale = new Vector3(2, 2, 1);
        obj.transform.LocalRotation = 90;
        obj.AddComponent(new SpriteRenderer { Sprite = Wide, DrawScale = 1.5f, Color = new Color(1, 0.5f, 0, 0.5f), Additive = true });

        var cmd = Assert.Single(Build(engine, obj).Commands.ToArray());

        // 1 x 0.5 units, times 2 and 1.5: 3 x 1.5, its width now pointing up.
        AssertNear(new Vector2(1.75f, 0.5f), cmd.BottomLeft);
        AssertNear(new Vector2(1.75f, 3.5f), cmd.BottomRight);
        AssertNear(new Vector2(0.25f, 3.5f), cmd.TopRight);
        AssertNear(new Vector2(0.25f, 0.5f), cmd.TopLeft);
        Assert.Equal(new Vector4(0, 0, 64, 32), cmd.Source);
        // Half of 255 is 127.5, and the fraction is dropped, not rounded up.
        Assert.Equal(new Color32(255, 127, 0, 127), cmd.Color);
        Assert.True(cmd.Additive);
    }

    [Fact]
    public void ABorderedSpriteIsNineSlicedWithCornersKeptAtTheirCanvasSize()
    {
        var engine = new Engine();
        var canvas = Canvas.Create("Canvas", engine.Camera);
        var panel = Element("panel", canvas, new Vector2(300, 200));
        panel.AddComponent(new Image { sprite = Panel });
        // World units per canvas unit; the expected corners below are scaled by it.
        var unit = engine.Camera.ViewHeight / Canvas.ReferenceHeight;

        var cmds = Build(engine, canvas).Commands.ToArray();

        // Slices come in rows from the bottom up, each from left to right: 0 is the bottom-left
        // corner, 4 the middle and 8 the top-right corner.
        Assert.Equal(9, cmds.Length);

        // Bottom-left corner first: 24 x 16 canvas units from the picture's bottom-left 24 x 16 pixels.
        Assert.Equal(new Vector4(0, 80, 24, 16), cmds[0].Source);
        AssertNear(new Vector2(-150, -100) * unit, cmds[0].BottomLeft);
        AssertNear(new Vector2(-126, -84) * unit, cmds[0].TopRight);

        // The middle stretches over what the borders leave: 252 x 152 units from 48 x 48 pixels.
        Assert.Equal(new Vector4(24, 32, 48, 48), cmds[4].Source);
        AssertNear(new Vector2(-126, -84) * unit, cmds[4].BottomLeft);
        AssertNear(new Vector2(126, 68) * unit, cmds[4].TopRight);

        // The top-right corner takes the picture's top-right 24 x 32 pixels.
        Assert.Equal(new Vector4(72, 0, 24, 32), cmds[8].Source);
        AssertNear(new Vector2(150, 100) * unit, cmds[8].TopRight);
    }

    [Fact]
    public void BordersShrinkInProportionWhenTheRectangleIsSmallerThanThey()
    {
        var engine = new Engine();
        var canvas = Canvas.Create("Canvas", engine.Camera);
        // BorderScale doubles the borders to 48 left and right, 32 below and 64 above. Only the
        // width is too small for them: 32 + 64 fits in 200, so the heights stay as they are.
        Element("narrow", canvas, new Vector2(24, 200)).AddComponent(new Image { sprite = Panel, BorderScale = 2 });
        var unit = engine.Camera.ViewHeight / Canvas.ReferenceHeight;

        var cmds = Build(engine, canvas).Commands.ToArray();

        // 48 + 48 units of border in a 24-unit width: 12 each, and no middle column.
        Assert.Equal(6, cmds.Length);
        // The left edge at -12 plus a border of 12 ends at 0, while the bottom border keeps its
        // full 32. Only the drawn size shrinks; the source below is still the whole 24 x 16
        // corner.
        AssertNear(new Vector2(0, -100 + 32) * unit, cmds[0].TopRight);
        Assert.Equal(new Vector4(0, 80, 24, 16), cmds[0].Source);
    }

    [Fact]
    public void APressedButtonDimsItsPicturesAndAPlainImageFillsItsRectangle()
    {
        var engine = new Engine();
        var canvas = Canvas.Create("Canvas", engine.Camera);
        var buttonObj = Element("button", canvas, new Vector2(200, 100));
        buttonObj.AddComponent(new Image { sprite = Wide, color = new Color32(200, 100, 50, 255) });
        var button = buttonObj.AddComponent(new Button());
        // The icon is a child of the button and must dim with it; "fill" is its sibling on the
        // canvas and must not.
        Element("icon", buttonObj, new Vector2(50, 50)).AddComponent(new Image { sprite = Wide });
        Element("fill", canvas, new Vector2(1080, 1920)).AddComponent(new Image { color = new Color32(0, 0, 0, 128) });
        var list = new DrawList(Font);
        var scene = Load(engine, canvas);

        list.Build(scene);
        var up = list.Commands.ToArray();
        // The same scene is built again, so the press has to be read at build time. Both arrays
        // are copies, which lets them be compared afterwards.
        button.IsPressed = true;
        list.Build(scene);
        var down = list.Commands.ToArray();

        Assert.Equal(new Color32(200, 100, 50, 255), up[0].Color);
        // Pressing multiplies the colour by 0.78 and leaves alpha alone: 200 becomes 156, and the
        // icon's 255 becomes 198.9, cut to 198.
        Assert.Equal(new Color32(156, 78, 39, 255), down[0].Color);
        Assert.Equal(new Color32(198, 198, 198, 255), down[1].Color);
        Assert.Equal(up[2], down[2]);
        Assert.False(down[2].IsTextured);
        // The view is 10 world units high, so 1920 canvas units reach from -5 to 5.
        AssertNear(new Vector2(-engine.Camera.ViewWidth / 2, -5), down[2].BottomLeft);
        AssertNear(new Vector2(engine.Camera.ViewWidth / 2, 5), down[2].TopRight);
    }

    [Fact]
    public void AVideoImageIsLeftOutUntilItsTextureIsReady()
    {
        var engine = new Engine();
        var canvas = Canvas.Create("Canvas", engine.Camera);
        var video = new FakeTexture();
        // The sprite is set as well to show that it does not stand in while the texture is not
        // ready: the first build must be empty.
        Element("video", canvas, new Vector2(1080, 1920)).AddComponent(new Image { texture = video, PreserveAspect = true, sprite = Wide });
        var list = new DrawList(Font);
        var scene = Load(engine, canvas);

        list.Build(scene);
        Assert.Equal(0, list.Count);
        video.IsReady = true;
        list.Build(scene);

        var cmd = Assert.Single(list.Commands.ToArray());
        Assert.Same(video, cmd.Texture);
        Assert.Null(cmd.Sprite);

        // 16:9 inside the 9:16 view: full width, centred.
        var w = engine.Camera.ViewWidth;
        // A 16:9 picture of width w is w * 9 / 16 high, so its lower edge lies w * 9 / 32 below
        // the centre.
        AssertNear(new Vector2(-w / 2, -w * 9 / 32), cmd.BottomLeft);
        AssertNear(new Vector2(w / 2, w * 9 / 32), cmd.TopRight);
    }

    /// <summary>
    /// The box runs from -300 to 300 and the text is 120 wide: it starts at -300 on the left, at
    /// -120 / 2 = -60 when centred, and at 300 - 120 = 180 on the right.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, -300f)]
    [InlineData(TextAlign.Center, -60f)]
    [InlineData(TextAlign.Right, 180f)]
    public void LabelLinesAreAlignedInTheirRectangleAndTheBlockIsCentredUpAndDown(TextAlign align, float firstLeft)
    {
        var engine = new Engine();
        var canvas = Canvas.Create("Canvas", engine.Camera);
        Element("label", canvas, new Vector2(600, 400)).AddComponent(new Label { text = "A 7", FontSize = 96, Alignment = align, color = new Color32(9, 8, 7) });
        var unit = engine.Camera.ViewHeight / Canvas.ReferenceHeight;

        var cmds = Build(engine, canvas).Commands.ToArray();

        // "A 7" is 48 + 24 + 48 = 120 units wide at 96 units a line; the space draws nothing.
        Assert.Equal(2, cmds.Length);
        AssertNear(new Vector2(firstLeft, -48) * unit, cmds[0].BottomLeft);
        // A quad covers the whole 64-unit cell although the pen moves on by only 48, so
        // neighbouring quads may overlap. The 7 starts after the A and the space, at 48 + 24 = 72.
        AssertNear(new Vector2(firstLeft + 64, 48) * unit, cmds[0].TopRight);
        AssertNear(new Vector2(firstLeft + 72, -48) * unit, cmds[1].BottomLeft);
        // 'A' is character 65, so glyph 33 counting from 32: column 1 of row 2 with 16 to a row,
        // at pixel (64, 192).
        Assert.Equal(new Vector4(64, 192, 64, 96), cmds[0].Source);
        Assert.All(cmds, c => Assert.Equal(new Color32(9, 8, 7), c.Color));
    }

    [Fact]
    public void AWrappedLabelBalancesItsLinesInsteadOfLeavingOneWordAlone()
    {
        var engine = new Engine();
        var canvas = Canvas.Create("Canvas", engine.Camera);

        // 480 units of text in a 400-unit box: filling the first line greedily would leave "A 7" alone below.
        Element("label", canvas, new Vector2(400, 400)).AddComponent(new Label { text = "A A A A A A 7", FontSize = 96 });

        // Quads of one line share their bottom edge, so grouping by it counts the glyphs per line;
        // rounding keeps float noise from splitting a line. Y points up, so descending order puts
        // the top line first.
        var rows = Build(engine, canvas).Commands.ToArray().GroupBy(c => MathF.Round(c.BottomLeft.Y, 4)).OrderByDescending(g => g.Key).Select(g => g.Count());

        // Six glyphs would need 6 * 48 + 5 * 24 = 408 units, so greedy filling gives 5 and 2.
        // Balanced lines of 4 and 3 are 264 and 192 wide.
        Assert.Equal(new[] { 4, 3 }, rows);
    }

    [Fact]
    public void WorldTextIsCentredOnItsObjectOverAnOutlineDrawnFirst()
    {
        var engine = new Engine();
        var rock = new GameObject("rock");
        rock.transform.LocalPosition = new Vector3(1, -2, 0);
        rock.transform.LocalRotation = 40;
        rock.AddComponent(new TextLabel { text = "17", FontSize = 0.6f, Color = Color.White, OutlineColor = new Color(0, 0, 0, 1) });

        var cmds = Build(engine, rock).Commands.ToArray();

        // This font has no baked outlines, so each of the two glyphs is drawn eight times in the
        // outline colour, then once in its own: 16 + 2. All outline copies come first, or the
        // second glyph's outline could cover the first glyph.
        Assert.Equal(18, cmds.Length);
        Assert.All(cmds[..16], c => Assert.Equal(new Color32(0, 0, 0, 255), c.Color));
        Assert.All(cmds[16..], c => Assert.Equal(Color32.White, c.Color));

        // Two 48-pixel advances at 0.6 units a line: 0.6 wide, centred, and kept upright on the turning rock; the
        // second 64-pixel cell starts 0.3 units after the first.
        AssertNear(new Vector2(0.7f, -2.3f), cmds[16].BottomLeft);
        AssertNear(new Vector2(1.0f + 0.4f, -1.7f), cmds[17].TopRight);
    }

    [Fact]
    public void AFontWithBakedOutlinesDrawsOneOutlinedGlyphUnderEachGlyphOverItsGrownCell()
    {
        // Slots of 80 x 112 (8 pixels around each 64 x 96 cell); the outlined glyphs start at slot row 6.
        var sheet = new Sprite("font", "font.png", 1280, 1344);
        // The sheet holds 16 slots across and 12 down: rows 0 to 5 are plain and rows 6 to 11
        // outlined, so an outlined glyph lies six rows below its plain one.
        var font = BitmapFont.Parse("""{ "padding": 8, "outline": { "row": 6, "width": 6.72 }, "advance": { "49": 48, "55": 48 } }""", sheet, "font.json");
        var engine = new Engine();
        var rock = new GameObject("rock");
        rock.transform.LocalPosition = new Vector3(1, -2, 0);
        rock.AddComponent(new TextLabel { text = "17", FontSize = 0.6f, Color = Color.White, OutlineColor = new Color(0, 0, 0, 1) });
        var list = new DrawList(font);

        list.Build(Load(engine, rock));
        var cmds = list.Commands.ToArray();

        Assert.Equal(4, cmds.Length);
        Assert.Equal(new[] { Color32.Black, Color32.Black, Color32.White, Color32.White }, cmds.Select(c => c.Color));

        // '1' is glyph 17: slot (1, 1) in the plain rows, (1, 7) in the outlined ones.
        Assert.Equal(new Vector4(80, 7 * 112, 80, 112), cmds[0].Source);
        // The plain glyph leaves out the padding: slot (1, 1) starts at (80, 112), and 8 pixels
        // further in each direction gives (88, 120).
        Assert.Equal(new Vector4(88, 120, 64, 96), cmds[2].Source);

        // The plain glyph lies where it always did; its outline covers the same cell grown by 8 of 96 pixels.
        AssertNear(new Vector2(0.7f, -2.3f), cmds[2].BottomLeft);
        // At 0.6 units for 96 pixels, the 8 pixels of padding are 0.05 units.
        AssertNear(new Vector2(0.7f - 0.05f, -2.3f - 0.05f), cmds[0].BottomLeft);
        AssertNear(new Vector2(1.1f + 0.05f, -1.7f + 0.05f), cmds[0].TopRight);
    }

    [Fact]
    public void EachLiveParticleIsAQuadOfItsSystem()
    {
        var engine = new Engine();
        var burst = new GameObject("burst");
        burst.AddComponent(new ParticleSystem { BurstCount = 6, Sprite = Wide, SortingOrder = 3, Additive = true });
        var back = Sprite("back", 0);
        var front = Sprite("front", 4);

        // No frame runs between loading and building, so the burst must already be alive when the
        // scene has loaded. Its order of 3 puts all six quads between the two sprites, whatever
        // the order of the roots.
        var cmds = Build(engine, front, burst, back).Commands.ToArray();

        Assert.Equal(new[] { "back", "wide", "wide", "wide", "wide", "wide", "wide", "front" }, cmds.Select(Name));
        Assert.All(cmds[1..7], c => Assert.True(c.Additive));
    }

    [Fact]
    public void BuildingAgainReplacesTheList()
    {
        var engine = new Engine();
        var a = Sprite("a", 0);
        var list = new DrawList(Font);
        var scene = Load(engine, a);

        list.Build(scene);
        // A second build of an unchanged scene must not append to the first: the count stays 1.
        // Hiding the object then empties the list without the scene being loaded again.
        list.Build(scene);
        Assert.Equal(1, list.Count);
        a.SetActive(false);
        list.Build(scene);
        Assert.Equal(0, list.Count);
    }

    /// <summary>
    /// Tells quads apart by their sprite's name, which works for objects because the Sprite helper
    /// gives both the same name. A quad with no sprite, such as a flat image, counts as "plain".
    /// </summary>
    private static string Name(DrawCommand c) => c.Sprite?.Name ?? "plain";

    private static GameObject Sprite(string name, int order)
    {
        var obj = new GameObject(name);
        obj.AddComponent(new SpriteRenderer { Sprite = new Sprite(name, name + ".png", 32, 32), SortingOrder = order });
        return obj;
    }

    /// <summary>
    /// Makes a rectangle centred on its parent. A size left out, or given as zero, becomes 100 x
    /// 100, so this helper can't make an empty rectangle.
    /// </summary>
    private static GameObject Element(string name, GameObject parent, Vector2 size = default)
    {
        var obj = new GameObject(name, isRect: true);
        obj.rectTransform!.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size == default ? new Vector2(100, 100) : size, Vector3.Zero);
        obj.transform.SetParent(parent.transform, false);
        return obj;
    }

    /// <summary>
    /// The roots are loaded by the callback registered here, which must be in place before
    /// LoadScene asks for the scene by name. Only root objects are passed; children come along with
    /// their parents.
    /// </summary>
    private static Scene Load(Engine engine, params GameObject[] roots)
    {
        engine.Scenes.Register("Test", scene => scene.Load(roots));
        engine.Scenes.LoadScene("Test");
        return engine.ActiveScene!;
    }

    /// <summary>
    /// For tests that build once with the shared font. Another font, or a second build of the same
    /// list, needs a DrawList of the test's own.
    /// </summary>
    private static DrawList Build(Engine engine, params GameObject[] roots)
    {
        var list = new DrawList(Font);
        list.Build(Load(engine, roots));
        return list;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // The tolerance is in world units, about a fifth of a canvas unit, so an error of one
        // canvas unit still fails.
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A 16:9 texture that starts out not ready, until the test sets IsReady.
    /// </summary>
    private sealed class FakeTexture : ITextureSource
    {
        public int Width => 1920;

        public int Height => 1080;

        public bool IsReady { get; set; }
    }
}
