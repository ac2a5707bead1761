namespace Nebulon.Window.Tests;

using System.Globalization;
using System.Numerics;
using System.Text;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>A game in progress in the real window: the player holds the ship and sweeps it from side to side while
/// it fires. The same seed and script played headless say where the ship, a bullet and the rocks are in the last
/// frame; the picture must show each of them there, over the star field, under the HUD.</summary>
public sealed class PlayWindowTests
{
    private const ulong Seed = 11;
    private const int Press = 30;

    /// <summary>The sweep lasts this long; the picture is taken in its last seconds.</summary>
    private const int SweepEnd = Press + 1200;

    /// <summary>The first frame that may be pictured: five seconds after the press.</summary>
    private const int EarliestPicture = Press + 300;

    [WindowFact]
    public void HoldingAndSweepingTheShipShowsItsBulletsTheNumberedRocksAndTheHud()
    {
        var text = SweepScript();
        using var temp = new TempFolder();
        var script = temp.File("sweep.txt");
        File.WriteAllText(script, text);

        // Headless, find the first frame after five seconds with a bullet and a rock in the open, clear of the ship.
        int frames;
        Vector2 ship;
        Vector2 bullet;
        List<(Vector2 Centre, float Radius)> rocks;
        PixelRect health, score;
        using (var game = new HeadlessGame(Seed, InputScript.Parse(text)))
        {
            game.StepTo(EarliestPicture);
            while (true)
            {
                Assert.True(game.Frame < SweepEnd, $"seed {Seed}: no frame of the sweep had a bullet and a rock in the open");
                ship = HeadlessGame.ToPixel(game.Find("Ship").transform.Position);
                var shipShown = game.Find("ShipImage").ActiveInHierarchy;
                var here = ship;
                rocks = [.. game.Live<Asteroid>()
                    .Select(a => (Centre: HeadlessGame.ToPixel(a.transform.Position), Radius: a.transform.LossyScale.X / 5.625f * 540f / 2f))
                    .Where(r => Open(r.Centre, 40) && Vector2.Distance(r.Centre, here) > r.Radius + 60)];
                var bullets = game.Live<Bullet>()
                    .Select(b => HeadlessGame.ToPixel(b.transform.Position))
                    .Where(b => Open(b, 20) && Vector2.Distance(b, here) > 60 && game.Live<Asteroid>().All(a => Vector2.Distance(b, HeadlessGame.ToPixel(a.transform.Position)) > 75))
                    .ToList();
                if (shipShown && bullets.Count > 0 && rocks.Count > 0)
                {
                    bullet = bullets[0];
                    break;
                }

                game.Step();
            }

            frames = game.Frame;
            Assert.True(GameManager.gameStarted && game.Find("Ship").ActiveSelf);
            health = game.Bounds("HealthPanel");
            score = game.Bounds("ScorePanel");
            Assert.True(health.InPicture && score.InPicture, $"the HUD is not in place headless: {health}, {score}");
        }

        var shot = temp.File("play.png");
        var run = GameProcess.Run(["--seed", Seed.ToString(CultureInfo.InvariantCulture), "--settings", temp.File("settings.json"), "--script", script, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var image = PngImage.Load(shot);

        var shipShare = Picture.ChangedShare(image, PixelRect.Around(ship, 12, 24));
        Assert.True(shipShare > 0.5, $"frame {frames}: the ship's place {ship} is only {shipShare:P0} changed from the field");

        // A bullet is a bright additive streak; the field there has at most a star or two.
        var streak = PixelRect.Around(bullet, 4, 12);
        var bright = Picture.Share(image, streak, (r, g, b) => Picture.Luma(r, g, b) > 180);
        var starsBright = Picture.Share(Picture.Stars, streak, (r, g, b) => Picture.Luma(r, g, b) > 180);
        Assert.True(bright > 0.2 && bright > starsBright + 0.15, $"frame {frames}: the bullet at {bullet} is not bright ({bright:P0} bright pixels, the field has {starsBright:P0})");

        // Every rock in the open covers the field and carries its white number.
        foreach (var (centre, radius) in rocks)
        {
            var body = Picture.ChangedShare(image, PixelRect.Around(centre, radius * 0.5f, radius * 0.5f), threshold: 25);
            var number = Picture.Share(image, PixelRect.Around(centre, 10, 14), (r, g, b) => r > 200 && g > 200 && b > 200);
            Assert.True(body > 0.5 && number > 0.05, $"frame {frames}: the rock at {centre} is {body:P0} changed from the field, with {number:P0} white number pixels");
        }

        // The HUD's two panels, in the panel's colour, along the top.
        var panelColour = Picture.MiddleColour("panel");
        foreach (var panel in new[] { health, score })
        {
            var changed = Picture.ChangedShare(image, panel, threshold: 25);
            var seen = Picture.Median(image, panel.Inset(6));
            Assert.True(changed > 0.15 && Picture.Distance(seen, panelColour) <= 20, $"the HUD panel at {panel} is {changed:P0} changed and shows {seen}, not the panel's {panelColour}");
        }
    }

    // In the picture, below the HUD, at least margin pixels from the sides and the bottom.
    private static bool Open(Vector2 p, float margin) => p.X > margin && p.X < 540 - margin && p.Y > 90 + margin && p.Y < 960 - margin;

    // Press on the ship where the home screen has it, then sweep side to side (one way in a second) just above
    // its start, holding on.
    private static string SweepScript()
    {
        var home = HeadlessGame.ToPixel(new Vector3(0, -420 * 10f / 1920f, 0));
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{Press} down {home.X:0} {home.Y:0}\n");
        for (var f = Press + 1; f <= SweepEnd; f++)
        {
            var x = 270 + (110 * Math.Sin(2 * Math.PI * (f - Press) / 120.0));
            text.Append(CultureInfo.InvariantCulture, $"{f} move {x:0.#} {home.Y - 40:0}\n");
        }

        return text.ToString();
    }
}
