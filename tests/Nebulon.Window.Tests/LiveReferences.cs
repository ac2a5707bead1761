namespace Nebulon.Window.Tests;

using System.Globalization;
using System.Numerics;

/// <summary>Where things are for the seed, and pictures of the home, paused and About screens from fixed runs.</summary>
public sealed class LiveReferences
{
    /// <summary>Below this mean channel difference a region looks like its reference; a panel that is not there
    /// differs by far more.</summary>
    public const double Alike = 14;

    public required Vector2 Ship { get; init; }

    public required Vector2 InfoButton { get; init; }

    public required Vector2 AboutClose { get; init; }

    public required Vector2 PauseButton { get; init; }

    public required Vector2 RightEdge { get; init; }

    public required PixelRect PanelRegion { get; init; }

    public required PixelRect TitleRegion { get; init; }

    public required PngImage Home { get; init; }

    public required PngImage PausedPicture { get; init; }

    public required PngImage AboutPicture { get; init; }

    public static LiveReferences For(TempFolder temp, ulong seed)
    {
        const int press = 30;
        var ship = ScreenPoint.Of("Ship", seed, press);

        // One headless game at a time: the game's class-wide state belongs to the one last loaded.
        Vector2 info;
        PixelRect title;
        using (var home = new HeadlessGame(seed))
        {
            home.StepTo(150);
            info = home.CentreOf("InfoButton");
            title = home.Bounds("GameTitle");
        }

        var script = temp.File("pause.txt");
        File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture, $"{press} down {ship.X:0} {ship.Y:0}\n{press + 1} up {ship.X:0} {ship.Y:0}\n100 key p\n"));
        Vector2 pauseButton;
        PixelRect panel;
        PixelRect shipBox;
        using (var paused = new HeadlessGame(seed, Nebulon.Platform.InputScript.Load(script)))
        {
            paused.StepTo(240);
            pauseButton = paused.CentreOf("PlayPauseButton");
            panel = paused.Bounds("PausePanel").Inset(40);
            shipBox = paused.Bounds("Ship");
        }

        var aboutScript = temp.File("about.txt");
        File.WriteAllText(aboutScript, string.Create(CultureInfo.InvariantCulture, $"150 down {info.X:0} {info.Y:0}\n150 up {info.X:0} {info.Y:0}\n"));
        Vector2 close;
        using (var about = new HeadlessGame(seed, Nebulon.Platform.InputScript.Load(aboutScript)))
        {
            about.StepTo(300);
            close = about.CentreOf("CloseButton");
        }

        return new LiveReferences
        {
            Ship = ship,
            InfoButton = info,
            AboutClose = close,
            PauseButton = pauseButton,
            RightEdge = new Vector2(540 - (shipBox.Width / 2), ship.Y),
            PanelRegion = panel,
            TitleRegion = title,
            Home = Shot(temp, seed, "home.png", 150),
            PausedPicture = Shot(temp, seed, "paused.png", 240, "--script", script),
            AboutPicture = Shot(temp, seed, "about.png", 300, "--script", aboutScript),
        };
    }

    public double PausedFigure(PngImage c) => LiveGame.Difference(c, PausedPicture, PanelRegion);

    public bool Paused(PngImage c) => PausedFigure(c) < Alike;

    public bool ShowsAbout(PngImage c) => LiveGame.Difference(c, AboutPicture, new PixelRect(100, 250, 440, 750)) < Alike;

    // The title has slid away: the title's place no longer looks as it does at home.
    public bool Started(PngImage c) => LiveGame.Difference(c, Home, TitleRegion) > 2 * Alike;

    public double ShipFigure(PngImage c, Vector2 at)
    {
        // The ship's picture at home, looked for at another place: the reference region moves by the offset.
        var home = PixelRect.Around(Ship, 36, 36);
        var shift = at - Ship;
        var view = Nebulon.Platform.Letterbox.Fit(c.Width, c.Height, 540, 960);
        double sum = 0;
        var n = 0;
        for (var y = (int)home.Top; y < (int)home.Bottom; y += 2)
        {
            for (var x = (int)home.Left; x < (int)home.Right; x += 2)
            {
                var cx = (int)(view.X + ((x + shift.X + 0.5f) * view.Scale));
                var cy = (int)(view.Y + ((y + shift.Y + 0.5f) * view.Scale));
                if (cx < 0 || cy < 0 || cx >= c.Width || cy >= c.Height)
                {
                    continue;
                }

                var (r1, g1, b1, _) = Home[x, y];
                var (r2, g2, b2, _) = c[cx, cy];
                sum += (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2)) / 3.0;
                n++;
            }
        }

        return n == 0 ? double.MaxValue : sum / n;
    }

    public Func<PngImage, bool> ShipAt(Vector2 at) => c => ShipFigure(c, at) < 2 * Alike;

    /// <summary>The picture a fixed run of <paramref name="frames"/> frames of the seed ends on.</summary>
    public static PngImage Shot(TempFolder temp, ulong seed, string name, int frames, params string[] extra)
    {
        var path = temp.File(name);
        var run = GameProcess.Run(["--seed", seed.ToString(CultureInfo.InvariantCulture), "--settings", temp.File("ref-settings.json"), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", path, .. extra]);
        Assert.True(run.ExitCode == 0, run.ToString());
        return PngImage.Load(path);
    }
}
