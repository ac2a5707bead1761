namespace Nebulon.Tests.Replays;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>Watching a kept game from the home screen, as the desktop does it: the watch buttons show at home once
/// a game is kept, a tap plays the game in the real scene with input from the file, and stopping brings the home
/// screen back with the game's own scene and recording.</summary>
public sealed class ReplayTheatreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "nebulon-theatre-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void ATapOnLastPlaysTheKeptGameAndStoppingComesBackHome()
    {
        var library = new ReplayLibrary(folder, new MemoryLog());
        using var rig = new ReplayRig(12);
        library.Follow(rig.Recorder);
        var theatre = new ReplayTheatre(rig.Engine, ReplayRig.Catalog, new ReplayShelf(library));
        var game = rig.Engine;

        game.Run(30);
        Assert.False(Shown("WatchLastButton"), "no game kept yet");

        // A game quit from pause is kept.
        var plan = BotPlan.Make(3);
        var bot = new ReplayBot(game, plan with { Frames = plan.IdleFrames + plan.PauseAfter + 160 });
        bot.Run();
        var kept = Assert.Single(rig.Ended);
        Assert.True(library.HasGames);
        while (!UIManager.AtHome || GameManager.gameStarted)
        {
            game.Step(1.0 / 60.0);
        }

        game.Run(120);
        Assert.True(Shown("WatchLastButton"));
        Assert.True(Shown("WatchBestButton"));

        Tap(game, "WatchLastButton");
        Assert.True(theatre.StartRequested(null));
        Assert.True(theatre.Watching);
        var watch = theatre.Current;
        Assert.NotSame(game, watch);
        Assert.Null(game.ActiveScene);
        Assert.Same(watch, UIManager.Instance.Engine);
        Assert.False(Shown("WatchLastButton"), "the buttons stay hidden in a replay");
        Assert.NotNull(watch.ActiveScene!.Find(ReplayTheatre.HintName));

        // The lead-in is skipped unseen: what is watched starts a second before the kept game did.
        var started = false;
        while (!theatre.Done)
        {
            watch.Step(theatre.NextStep());
            started |= GameManager.gameStarted;
        }

        Assert.True(started, "the watched game was played");
        Assert.Equal(kept.StateHash, ReplayVerifier.Verify(kept, ReplayRig.Catalog).StateHash);

        theatre.Stop();
        Assert.False(theatre.Watching);
        Assert.Same(game, theatre.Current);
        Assert.Same(game, UIManager.Instance.Engine);
        Assert.True(UIManager.AtHome);
        Assert.False(GameManager.gameStarted);

        // The game records afresh from the new home screen, and that recording re-runs too.
        new ReplayBot(game, BotPlan.Make(2) with { Frames = 500 }).Run();
        var again = rig.Recorder.Snapshot()!;
        Assert.Equal(500, again.Frames.Count);
        Assert.Null(ReplayVerifier.Verify(again, ReplayRig.Catalog).Reason);
    }

    [Fact]
    public void WithoutAShelfTheButtonsNeverShowOrTakeAPress()
    {
        using var h = new GameHarness();
        h.Seconds(1);
        Assert.False(Shown("WatchLastButton"));
        Assert.False(Shown("WatchBestButton"));
        Assert.Null(h.Engine.Input.HitTest(h.Scene, h.ToScreen(GameHarness.Centre(h.Scene.Find("WatchLastButton")!))));
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool Shown(string name)
    {
        var button = UIManager.Instance.gameObject.Scene!.Find(name)!;
        return button.GetComponent<Image>()!.RaycastTarget && button.GetComponent<Button>()!.interactable;
    }

    private static void Tap(Engine engine, string name)
    {
        var centre = GameHarness.Centre(engine.ActiveScene!.Find(name)!);
        var s = engine.Camera.WorldToScreenPoint(centre);
        var p = new Vector2(s.X, s.Y);
        engine.Input.PointerDown(p);
        engine.Step(1.0 / 60.0);
        engine.Input.PointerUp(p);
        engine.Step(1.0 / 60.0);
    }
}
