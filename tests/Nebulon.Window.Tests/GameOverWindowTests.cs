namespace Nebulon.Window.Tests;

using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The end of a game in the real window: the player steers into the rocks until the ship is lost, the
/// game-over panel comes in over the dimmed field, and its buttons start a new game or go back home. The scripts
/// are written by playing the same seed headless, which also says where everything is in each picture.</summary>
public sealed class GameOverWindowTests
{
    private const ulong HomeSeed = 11;

    /// <summary>Seeds to try, in order, for a game lost where the panel and the rocks leave the ship's place in view.
    /// Such a loss is rare (about one seed in sixty), and every change to what the game draws moves it, so the search
    /// runs over a wide range; the headless chase is cheap.</summary>
    private static readonly IEnumerable<ulong> RestartSeeds = Enumerable.Range(1, 600).Select(i => (ulong)i);

    /// <summary>Frames from the restart or home tap to the picture: about a second, when every slide is over.</summary>
    private const int AfterTap = 62;

    [WindowFact]
    public void AfterTheLossTheGameOverPanelComesInAndRestartBringsBackAFullLifeBar()
    {
        var chase = RestartSeeds.Select(seed => ChaseScript.Generate(seed, "RestartButton", scoreFirst: false)).FirstOrDefault(LostInTheOpen);
        Assert.True(chase != null, "in none of the seeds was the ship lost clear of the game-over panel and the rocks");
        using var temp = new TempFolder();
        var script = temp.File("chase.txt");
        File.WriteAllText(script, chase.Text);

        // Stopped while the panel stands in its place, before the tap.
        PixelRect panel;
        using (var over = Replay(chase, chase.TapFrame))
        {
            Assert.False(over.Find("Ship").ActiveSelf);
            panel = over.Bounds("GameOverPanel");
            Assert.True(panel.InPicture, $"the game-over panel is at {panel}");
        }

        var overShot = Shoot(temp, chase, "over", script, chase.TapFrame);

        // The panel's own colour fills it; the field around it is dimmed; where the ship was lost only the dimmed field is left.
        var panelColour = Picture.MiddleColour("panel");
        var seen = Picture.Median(overShot, panel.Inset(40));
        var field = Picture.Median(Picture.Stars, panel.Inset(40));
        var dimField = ((int)(field.R * Picture.Dimmed), (int)(field.G * Picture.Dimmed), (int)(field.B * Picture.Dimmed));
        Assert.True(Picture.Distance(seen, panelColour) <= 12 && Picture.Distance(seen, dimField) > 20, $"the game-over panel at {panel} shows {seen}, not the panel's {panelColour} (the dimmed field is {dimField})");
        var below = new PixelRect(20, panel.Bottom + 10, 520, 950);
        var dimmed = Picture.BackdropDifference(overShot, below, Picture.Dimmed);
        var plain = Picture.BackdropDifference(overShot, below);
        Assert.True(dimmed < 6 && plain > 2 * dimmed, $"below the panel the field is not dimmed (off the dimmed field by {dimmed:0.0}, off the plain one by {plain:0.0})");
        var left = Picture.ChangedShare(overShot, OldPlace(chase), Picture.Dimmed, threshold: 25);
        Assert.True(left < 0.03, $"{left:P0} of the ship's old place at {chase.LastShip} still differs from the dimmed field");

        // About a second after the tap: the panel has left, the field is clear again and the life bar is full.
        var frames = chase.TapFrame + AfterTap;
        using var again = Replay(chase, frames);
        Assert.True(again.Find("Ship").ActiveSelf);
        Assert.False(again.Bounds("GameOverPanel").Intersects(new PixelRect(0, 0, 540, 960)), "the game-over panel is still in view headless");
        var lifeBar = UIManager.Instance.lifeBar;
        Assert.Equal(lifeBar.MaxValue, lifeBar.Value);
        var fill = HeadlessGame.Bounds(lifeBar.FillRect!);
        var track = HeadlessGame.Bounds(lifeBar.gameObject.rectTransform!);
        Assert.True(fill.Right > track.Right - 12, $"the fill {fill} does not reach the end of the bar {track} headless");
        var ship = HeadlessGame.ToPixel(again.Find("Ship").transform.Position);
        var againShot = Shoot(temp, chase, "again", script, frames);

        var fillColour = Picture.MiddleColour("bar_fill");
        var end = new PixelRect(fill.Right - (fill.Width * 0.2f), fill.Centre.Y - 2, fill.Right - 6, fill.Centre.Y + 2);
        var filled = Picture.Share(againShot, end, (r, g, b) => Picture.Distance((r, g, b), fillColour) <= 60);
        Assert.True(filled > 0.8, $"only {filled:P0} of the life bar's right end {end} has the fill's colour {fillColour}");
        var wherePanelWas = new PixelRect(panel.Left + 10, panel.Top + 10, panel.Right - 10, ship.Y - 80);
        var clear = Picture.BackdropDifference(againShot, wherePanelWas);
        Assert.True(clear < 4, $"where the panel stood ({wherePanelWas}) the picture is {clear:0.0} off the plain field");
        var shipShown = Picture.ChangedShare(againShot, PixelRect.Around(ship, 25, 25));
        Assert.True(shipShown > 0.3, $"the ship is not back at {ship} ({shipShown:P0} changed)");
    }

    [WindowFact]
    public void HomeFromTheGameOverPanelShowsTheHomeScreenAndKeepsTheNewBestScore()
    {
        var chase = ChaseScript.Generate(HomeSeed, "HomeButton", scoreFirst: true);
        Assert.True(chase.Score > 0, $"seed {HomeSeed}: the headless chase scored nothing, so there is no best score to keep");
        using var temp = new TempFolder();
        var script = temp.File("chase.txt");
        var settings = temp.File("settings.json");
        File.WriteAllText(script, chase.Text);

        // The picture is taken once the slides are over, in a frame where the blinking instruction is shown.
        using var home = Replay(chase, chase.TapFrame + AfterTap);
        var instruction = home.Find("InstructionToStart");
        while (!instruction.ActiveInHierarchy)
        {
            home.Step();
        }

        var frames = home.Frame;
        Assert.False(GameManager.gameStarted);
        Assert.Equal($"BEST {chase.Score}", UIManager.Instance.homeHighScoreText!.text);
        var title = home.Bounds("GameTitle");
        var plate = home.Bounds("Plate");
        var best = home.Bounds("HomeBest");
        var scorePanel = home.Bounds("ScorePanel");
        Assert.True(title.InPicture && plate.InPicture && best.InPicture, $"title {title}, instruction {plate}, best {best}");
        Assert.False(scorePanel.Intersects(new PixelRect(0, 0, 540, 960)), $"the score panel is still in view at {scorePanel}");
        var shot = Shoot(temp, chase, "home", script, frames, settings);

        var titleShown = Picture.ChangedShare(shot, title);
        Assert.True(titleShown > 0.25, $"only {titleShown:P0} of the title's place {title} differs from the field");
        var plateShown = Picture.ChangedShare(shot, plate);
        var words = Picture.Share(shot, plate, (r, g, b) => r > 200 && g > 200 && b > 200);
        Assert.True(plateShown > 0.1 && words > 0.03, $"the start instruction's place {plate} is {plateShown:P0} changed, with {words:P1} white text");
        var orange = Picture.Share(shot, best, (r, g, b) => r > 180 && g is > 90 and < 200 && b < 110);
        Assert.True(orange > 0.01, $"the best score's place {best} has only {orange:P1} orange pixels");
        var hudGone = Picture.BackdropDifference(shot, new PixelRect(250, 10, 530, 70));
        Assert.True(hudGone < 4, $"the top right, where the score panel was, is {hudGone:0.0} off the plain field");

        using var doc = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(chase.Score, doc.RootElement.GetProperty(ScoreManager.highScoreKey).GetInt32());
    }

    // The middle of the ship's picture where it was lost.
    private static PixelRect OldPlace(ChaseScript chase) => PixelRect.Around(chase.LastShip, 12, 24);

    // Whether, with the panel in, the ship's old place is neither under it nor near a rock.
    private static bool LostInTheOpen(ChaseScript chase)
    {
        using var game = Replay(chase, chase.TapFrame);
        // Clear of the panel, of the rocks, and of the bands at the top and bottom where the interface stands.
        return chase.LastShip.Y > 200 && chase.LastShip.Y < 800
            && !game.Bounds("GameOverPanel").Intersects(OldPlace(chase))
            && game.Live<Asteroid>().All(a => Vector2.Distance(HeadlessGame.ToPixel(a.transform.Position), chase.LastShip) > 110);
    }

    // The headless game with the chase script, stepped to the picture's frame and checked against the chase.
    private static HeadlessGame Replay(ChaseScript chase, int frames)
    {
        var game = new HeadlessGame(chase.Seed, InputScript.Parse(chase.Text));
        game.StepTo(chase.LossFrame);
        Assert.True(game.Find("Ship").ActiveSelf, $"the replay lost the ship before frame {chase.LossFrame}");
        game.Step();
        Assert.False(game.Find("Ship").ActiveSelf, $"the replay did not lose the ship in frame {chase.LossFrame}");
        Assert.Equal(chase.Score, ScoreManager.Instance.score);
        game.StepTo(frames);
        return game;
    }

    private static PngImage Shoot(TempFolder temp, ChaseScript chase, string name, string script, int frames, string? settings = null)
    {
        var shot = temp.File(name + ".png");
        var run = GameProcess.Run(
        [
            "--seed", chase.Seed.ToString(CultureInfo.InvariantCulture),
            "--settings", settings ?? temp.File(name + ".json"),
            "--script", script,
            "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--screenshot", shot,
        ]);
        Assert.True(run.ExitCode == 0, run.ToString());
        return PngImage.Load(shot);
    }
}
