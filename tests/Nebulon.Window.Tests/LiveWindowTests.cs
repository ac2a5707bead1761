namespace Nebulon.Window.Tests;

using System.Globalization;
using System.Numerics;

/// <summary>
/// The game played live in its window with a real mouse and keyboard (xdotool): quick clicks that press and
/// release at once, presses that keep their own place, a game started and steered from the keyboard, P pausing and
/// resuming, a lost focus pausing, clicks that still land after a live resize and after F11, the star field fitted
/// to the window again after a resize, a resized window showing what one opened at its size shows, a still screen drawn again once uncovered, and the processor time the idle
/// home screen takes.
/// What the window shows is compared with pictures of the same seed taken by fixed runs.
/// </summary>
public sealed class LiveWindowTests
{
    private const ulong Seed = 11;

    [WindowFact]
    public void QuickClicksOnTheInfoAndPauseButtonsWorkEveryTime()
    {
        using var temp = new TempFolder();
        var refs = LiveReferences.For(temp, Seed);
        using var game = LiveGame.Start(temp, Seed);

        for (var i = 0; i < 3; i++)
        {
            game.Click(refs.InfoButton);
            Assert.True(game.WaitFor(refs.ShowsAbout), $"click {i + 1} on the info button did not open the About screen");
            game.Click(refs.AboutClose);
            Assert.True(game.WaitFor(c => !refs.ShowsAbout(c)), $"the About screen did not close after click {i + 1}");
        }

        game.Click(refs.Ship);
        Assert.True(game.WaitFor(refs.Started), "a quick click on the ship did not start the game");
        Thread.Sleep(1000);
        for (var i = 0; i < 3; i++)
        {
            game.Click(refs.PauseButton);
            Assert.True(game.WaitFor(refs.Paused), $"quick click {i + 1} on the pause button did not pause ({refs.PausedFigure(game.Capture()):0.0})");
            game.Click(refs.PauseButton);
            Assert.True(game.WaitFor(c => !refs.Paused(c)), $"quick click {i + 1} on the play button did not resume");
        }
    }

    [WindowFact]
    public void PressesAndReleasesLandWhereTheyHappenedNotWhereThePointerWentNext()
    {
        using var temp = new TempFolder();
        var refs = LiveReferences.For(temp, Seed);
        using var game = LiveGame.Start(temp, Seed);

        // Onto the ship, down, and on upwards, all between two frames: the press takes the ship (the game starts)
        // and the ship follows the pointer up.
        var above = refs.Ship - new Vector2(0, 150);
        game.PressOnTheWay(refs.Ship, andUp: false, then: above);
        Assert.True(game.WaitFor(refs.Started), "a press on the ship with a move right behind it did not start the game");
        Assert.True(game.WaitFor(refs.ShipAt(above), 2), $"the ship did not follow the pointer ({refs.ShipFigure(game.Capture(), above):0.0})");
        game.Release();
        Thread.Sleep(1000);

        // A quick click on the pause button, and straight on to the view's corner.
        game.PressOnTheWay(refs.PauseButton, andUp: true, then: new Vector2(2, 2));
        Assert.True(game.WaitFor(refs.Paused), "a quick click on the pause button with a move right behind it did not pause");
    }

    [WindowFact]
    public void AGameStartsAndSteersFromTheKeyboardAndPPausesAndResumesIt()
    {
        using var temp = new TempFolder();
        var refs = LiveReferences.For(temp, Seed);
        using var game = LiveGame.Start(temp, Seed);

        // Held Space takes the ship and fires; held Right carries it to the right edge of the view, where it stops.
        game.Keys("keydown", "space", "keydown", "Right");
        Assert.True(game.WaitFor(refs.Started), "Space did not start the game");
        var atEdge = refs.ShipAt(refs.RightEdge);
        Assert.True(game.WaitFor(atEdge), $"the ship did not reach the right edge ({refs.ShipFigure(game.Capture(), refs.RightEdge):0.0})");
        Assert.True(game.WaitFor(atEdge, 1), "the ship left the view");
        game.Keys("keyup", "Right", "keyup", "space");

        game.Keys("key", "p");
        Assert.True(game.WaitFor(refs.Paused), "P did not pause the game");
        game.Keys("key", "p");
        Assert.True(game.WaitFor(c => !refs.Paused(c)), "P did not resume the game");
    }

    [WindowFact]
    public void LosingTheFocusDuringPlayPausesTheGame()
    {
        using var temp = new TempFolder();
        var refs = LiveReferences.For(temp, Seed);
        using var game = LiveGame.Start(temp, Seed);
        game.Click(refs.Ship);
        Assert.True(game.WaitFor(refs.Started), "the game did not start");
        Thread.Sleep(500);
        Assert.False(refs.Paused(game.Capture()));

        game.LoseFocus();

        Assert.True(game.WaitFor(refs.Paused), "the game went on without the focus");
    }

    [WindowFact]
    public void ClicksLandWhereTheyAreMeantAfterALiveResizeAndInFullScreen()
    {
        using var temp = new TempFolder();
        var refs = LiveReferences.For(temp, Seed);
        using var game = LiveGame.Start(temp, Seed);

        // Wider than tall: the view is letterboxed with bars at the sides.
        game.Resize(900, 640);
        Thread.Sleep(500);
        game.Click(refs.Ship);
        Assert.True(game.WaitFor(refs.Started), "after the resize a click on the ship did not start the game");
        Thread.Sleep(1000);
        game.Click(refs.PauseButton);
        Assert.True(game.WaitFor(refs.Paused), "after the resize a click on the pause button did not pause");

        game.Keys("key", "F11");
        Assert.True(game.WaitFor(_ => game.Geometry().Width >= 1280, 4), "F11 did not make the window fill the screen");
        game.Click(refs.PauseButton);
        Assert.True(game.WaitFor(c => !refs.Paused(c)), "in full screen a click on the play button did not resume");
        game.Click(refs.PauseButton);
        Assert.True(game.WaitFor(refs.Paused), "in full screen a click on the pause button did not pause");
    }

    [WindowFact]
    public void TheStarFieldFitsTheWindowAgainAfterEachResize()
    {
        using var temp = new TempFolder();
        using var game = LiveGame.Start(temp, Seed, "--windowed", "360x640");

        // Between the tagline and the ship the home screen shows only the star field: in a small window, the
        // picture shrunk to the window's pixels; at full size, every star the picture's own texel for pixel (not
        // the small picture blown up), and smaller again, shrunk again.
        var open = new PixelRect(20, 290, 520, 600);
        foreach (var (width, height) in new[] { (360, 640), (540, 960), (450, 800) })
        {
            if (width != 360)
            {
                // From the top-left corner, so the larger window stays on the screen whole.
                game.Move(0, 0);
                game.Resize(width, height);
            }

            bool Fits(PngImage c) => c.Width == width && c.Height == height && LiveGame.Difference(c, Picture.Stars, open) < 4.0 && (width != 540 || StarDifference(c, open) < 2.0);
            Assert.True(game.WaitFor(Fits), $"at {width}x{height} the star field is {LiveGame.Difference(game.Capture(), Picture.Stars, open):0.00} away from the picture, its stars {StarDifference(game.Capture(), open):0.00}");
        }
    }

    // The home screen in a window made smaller, 512 pixels across (the star field's copy one texel wider than the
    // picture), wider than the view (bars beside it), then its own size again: each time, pixel for pixel, what a
    // window opened at that size shows, the blinking line under the ship lit or not. What the frames after a resize
    // draw over, the star field's copy and the last frame kept in it, is made again at each size.
    [WindowFact]
    public void AResizedWindowShowsWhatAWindowOpenedAtThatSizeShows()
    {
        using var temp = new TempFolder();
        using var game = LiveGame.Start(temp, Seed);
        game.Move(0, 0);
        foreach (var (width, height) in new[] { (489, 870), (512, 910), (700, 900), (540, 960) })
        {
            var size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
            PngImage[] opened = [LiveReferences.Shot(temp, Seed, $"opened-{size}-lit.png", 150, "--windowed", size), LiveReferences.Shot(temp, Seed, $"opened-{size}-unlit.png", 156, "--windowed", size)];
            Assert.True(Differing(opened[0], [opened[1]]) > 0, $"at {size} the line under the ship does not blink between the two pictures");
            game.Resize(width, height);
            Assert.True(game.WaitFor(c => Differing(c, opened) == 0), $"resized to {size} the window does not show what a window opened at that size shows ({Differing(game.Capture(), opened)} pixels differ)");
        }
    }

    // How many pixels of the capture differ in colour from the nearest of the pictures (all of them for another size).
    private static int Differing(PngImage capture, PngImage[] pictures) => pictures.Min(p =>
    {
        if (p.Width != capture.Width || p.Height != capture.Height)
        {
            return p.Width * p.Height;
        }

        var n = 0;
        for (var i = 0; i < p.Rgba.Length; i += 4)
        {
            n += capture.Rgba.AsSpan(i, 3).SequenceEqual(p.Rgba.AsSpan(i, 3)) ? 0 : 1;
        }

        return n;
    });

    // Mean channel difference from the picture over its bright texels, in a 540 x 960 capture.
    private static double StarDifference(PngImage capture, PixelRect rect)
    {
        double sum = 0;
        var n = 0;
        for (var y = (int)rect.Top; y < (int)rect.Bottom && y < capture.Height; y++)
        {
            for (var x = (int)rect.Left; x < (int)rect.Right && x < capture.Width; x++)
            {
                var (sr, sg, sb, _) = Picture.Stars[x, y];
                if (Picture.Luma(sr, sg, sb) > 120)
                {
                    var (r, g, b, _) = capture[x, y];
                    sum += (Math.Abs(r - sr) + Math.Abs(g - sg) + Math.Abs(b - sb)) / 3.0;
                    n++;
                }
            }
        }

        return n == 0 ? double.MaxValue : sum / n;
    }

    [WindowFact]
    public void AStillScreenThatWasCoveredIsDrawnAgainWhenUncovered()
    {
        using var temp = new TempFolder();
        var refs = LiveReferences.For(temp, Seed);
        using var game = LiveGame.Start(temp, Seed);
        game.Click(refs.Ship);
        Assert.True(game.WaitFor(refs.Started), "the game did not start");
        Thread.Sleep(1000);
        game.Click(refs.PauseButton);
        Assert.True(game.WaitFor(refs.Paused), "the game did not pause");
        Thread.Sleep(500);

        // Nothing moves on the pause panel, so no frame is new; the X server keeps no copy of a covered window, so
        // what the cover left must be drawn over again.
        Assert.True(game.CoverForAMoment(), "the cover did not cover the game's window");
        Assert.True(game.WaitFor(refs.Paused, 1), $"the uncovered window did not show the pause panel again ({refs.PausedFigure(game.Capture()):0.0})");
    }

    [WindowFact]
    public void TheIdleHomeScreenUsesWellUnderOneCore()
    {
        using var temp = new TempFolder();
        using var game = LiveGame.Start(temp, Seed);
        Thread.Sleep(1000);

        var cpu0 = game.ProcessorTime;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(4000);
        var cores = (game.ProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;

        // Unpaced, Xvfb's software GL drew the home screen as fast as it could: about three cores. Held to 60 frames
        // a second it took about one, most of it Mesa's rasteriser drawing frames just like the one on screen. With
        // those left out it takes about 0.2 on the shared machine these tests run on.
        Assert.True(cores < 0.6, $"the idle home screen used {cores:0.00} cores");
    }
}
