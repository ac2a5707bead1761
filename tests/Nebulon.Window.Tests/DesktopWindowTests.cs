/*
 * Starts the real game three times on one settings file and checks that each run picks up what the
 * last one left. The first run is resized and moved, the second is put into full screen, and the
 * third only has to come back that way. Each of the first two must be left through the
 * confirmation and have exited before the file is read. A headless game run beforehand supplies
 * the place to click.
 */
namespace Nebulon.Window.Tests;

using System.Globalization;
using System.Numerics;
using System.Text.Json;

/// <summary>The game's window on the desktop: the first one fits the screen, and the size, place and full screen
/// it was left with come back at the next start, without losing what an older settings file held.</summary>
public sealed class DesktopWindowTests
{
    private const ulong Seed = 11;
    /// <summary>
    /// The expected sizes and places are worked out from these two, so the display the tests run on
    /// has to be 1280 x 1024.
    /// </summary>
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 1024;

    [WindowFact]
    public void TheFirstWindowFitsTheScreenAndTheNextStartsAsTheLastWasLeft()
    {
        using var temp = new TempFolder();
        var settings = temp.File("settings.json");
        // A file with no window entries yet; its two values must still be there after the game has
        // written its own.
        File.WriteAllText(settings, "{ \"HIGH_SCORE\": 12, \"MUSIC_ON\": 0 }");
        var confirm = ConfirmButton();

        using (var first = LiveGame.Start(temp, Seed, fixedSize: false))
        {
            var g = first.Geometry();
            // 0.85 x 1024 is about 870 high, and 870 x 9 / 16 about 489 wide; two pixels are
            // allowed for rounding.
            Assert.True(Math.Abs(g.Height - (0.85 * ScreenHeight)) <= 2 && Math.Abs(g.Width - (g.Height * 9.0 / 16.0)) <= 2, $"the first window is {g.Width}x{g.Height}");
            Assert.True(Math.Abs(g.X - ((ScreenWidth - g.Width) / 2)) <= 2 && Math.Abs(g.Y - ((ScreenHeight - g.Height) / 2)) <= 2, $"the first window is at {g.X},{g.Y}");
            first.Resize(450, 800);
            first.Move(100, 60);
            // The resize and the move reach the game through the window system, so it gets a
            // moment to notice them before it is told to leave.
            Thread.Sleep(500);
            Leave(first, confirm);
        }

        var kept = Read(settings);
        Assert.Equal((12, 0, 450, 800, 100, 60, 0), (kept["HIGH_SCORE"], kept["MUSIC_ON"], kept["WINDOW_WIDTH"], kept["WINDOW_HEIGHT"], kept["WINDOW_X"], kept["WINDOW_Y"], kept["FULL_SCREEN"]));

        using (var second = LiveGame.Start(temp, Seed, fixedSize: false))
        {
            Assert.Equal((100, 60, 450, 800), second.Geometry());
            second.Keys("key", "F11");
            Assert.True(second.WaitFor(_ => second.Geometry().Width == ScreenWidth, 4), "F11 did not fill the screen");
            Leave(second, confirm);
        }

        // The window's size is still 450 x 800, not the 1280 x 1024 of the full screen, so leaving
        // full screen later has a size to go back to.
        Assert.Equal((1, 450, 800), (Read(settings)["FULL_SCREEN"], Read(settings)["WINDOW_WIDTH"], Read(settings)["WINDOW_HEIGHT"]));
        using var third = LiveGame.Start(temp, Seed, fixedSize: false);
        Assert.True(third.WaitFor(_ => third.Geometry() == (0, 0, ScreenWidth, ScreenHeight), 4), $"the game did not come back in full screen ({third.Geometry()})");
    }

    // Escape at home asks whether to leave; the confirmation's YES ends the program as a player would.
    private static void Leave(LiveGame game, Vector2 confirm)
    {
        game.Keys("key", "Escape");
        // The confirmation needs time to come up; a click sent too early would miss its button and
        // the program would not end.
        Thread.Sleep(1200);
        game.Click(confirm);
        Assert.Equal(0, game.WaitForExit());
    }

    /// <summary>
    /// Plays the same steps without a window, Escape at step 30 and then on to step 150, and asks
    /// the scene where the button's centre is, so that no position is written into the test.
    /// </summary>
    private static Vector2 ConfirmButton()
    {
        using var game = new HeadlessGame(Seed);
        game.StepTo(30);
        game.Engine.Input.KeyDown(Nebulon.Platform.KeyCode.Escape);
        game.StepTo(150);
        return game.CentreOf("ConfirmButton");
    }

    private static Dictionary<string, int> Read(string path)
    {
        var values = new Dictionary<string, int>();
        foreach (var p in JsonDocument.Parse(File.ReadAllText(path)).RootElement.EnumerateObject())
        {
            // Entries that are not numbers are skipped. A missing name then throws at the lookup,
            // which fails the test.
            if (p.Value.ValueKind == JsonValueKind.Number)
            {
                values[p.Name] = p.Value.GetInt32();
            }
        }

        return values;
    }
}
