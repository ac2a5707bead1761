namespace Nebulon.Window.Tests;

using System.Globalization;
using Nebulon.Bench;
using Nebulon.Desktop;
using Nebulon.Platform;
using Raylib_cs;

/// <summary>
/// The crowded frame drawn the depth way (the opaque cores first into the depth buffer, the quads they hide left out,
/// the quads made in pieces on the helper threads) in a real window, against the very same frame drawn plainly, back
/// to front, by a renderer that may not use the depth pass: a core at the wrong depth, a quad wrongly left out or a
/// piece made twice shows as pixels that differ.
/// </summary>
public sealed class DepthPassWindowTests
{
    // The two ways round a core's texture coordinates over different triangles: about a hundred pixels (102 to 132 of
    // half a million) a step of 255 apart.
    private const int MostPixelsApart = 300;
    private const int MostStepsApart = 2;

    [WindowTheory]
    [InlineData(600, 300, 540, 960, true)]
    [InlineData(100, 60, 540, 960, false)]
    [InlineData(600, 300, 700, 1000, true)]
    public void ACrowdedFrameLooksTheSameDrawnTheDepthWayAndPlainly(int rocks, int bullets, int width, int height, bool inPieces)
    {
        using var temp = new TempFolder();
        using var game = new HeadlessGame(22);
        Crowd(game, rocks, bullets);

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(width, height, "Nebulon depth pass");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "no window");
            var font = BitmapFont.Load(AssetCatalog.Default());
            using (var renderer = new RaylibRenderer(font) { DrawEveryFrame = true })
            {
                // The first frame works out every picture's place and shape; the star field's copy is made as on the
                // game's first still screen; from then on the field creeps and each frame is made from what is cached.
                renderer.Render(game.Scene);
                renderer.PrepareStillScreenWork();
                for (var i = 0; i < 4; i++)
                {
                    game.Step();
                    if (i == 3)
                    {
                        renderer.ScreenshotPath = temp.File("depth.png");
                    }

                    renderer.Render(game.Scene);
                }

                Assert.True(renderer.ScreenshotSaved);
                Assert.True(renderer.LastCoverage > 2f, $"the field covers only {renderer.LastCoverage:F2} views");
                Assert.True(renderer.LastCoreCount > 0, "the frame was drawn without the depth pass");
                Assert.True(renderer.LastLeftOut.UnderOneCore > 0 && renderer.LastLeftOut.UnderSeveral > 0, $"quads left out: {renderer.LastLeftOut}");
                Assert.Equal(inPieces, renderer.LastMadeInPieces);
            }

            using (var plain = new RaylibRenderer(font) { DrawEveryFrame = true, DepthPassAllowed = false })
            {
                // Its first frame: every quad made on this thread, the star field drawn as a quad, everything drawn.
                plain.ScreenshotPath = temp.File("plain.png");
                plain.Render(game.Scene);
                Assert.True(plain.ScreenshotSaved);
                Assert.Equal(0, plain.LastCoreCount);
                Assert.False(plain.LastMadeInPieces);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }

        var depth = PngImage.Load(temp.File("depth.png"));
        var reference = PngImage.Load(temp.File("plain.png"));
        Assert.Equal((reference.Width, reference.Height), (depth.Width, depth.Height));
        var (apart, most, first) = Apart(depth, reference);
        Assert.True(apart <= MostPixelsApart && most <= MostStepsApart, string.Create(CultureInfo.InvariantCulture, $"{apart} pixels differ, by up to {most} steps of 255, the first at {first}"));
    }

    // How many pixels differ, by how much at most in any channel, and where the first one that differs by the most is.
    private static (int Apart, int Most, (int X, int Y) First) Apart(PngImage a, PngImage b)
    {
        var (apart, most, first) = (0, 0, (X: -1, Y: -1));
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1, _) = a[x, y];
                var (r2, g2, b2, _) = b[x, y];
                var d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
                if (d > 0)
                {
                    apart++;
                }

                if (d > most)
                {
                    (most, first) = (d, (x, y));
                }
            }
        }

        return (apart, most, first);
    }

    // A game under way at level 4 (the HUD up, the finger lifted) with the window benchmark's crowd in any number: rocks
    // across the middle and bullets near the top, all creeping so slowly that nothing touches, leaves or ends while
    // the frames are drawn.
    private static void Crowd(HeadlessGame game, int rocks, int bullets)
    {
        game.Steps(2);
        var pointer = BenchScenes.StartLevel4(game.Engine);
        game.Engine.Input.PointerUp(pointer);
        game.Steps(2);
        BenchScenes.FillStress(game.Engine, rocks, bullets, settleFrames: 60);
    }
}
