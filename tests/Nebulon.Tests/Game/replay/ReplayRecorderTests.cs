namespace Nebulon.Tests.Replays;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>What the recorder claims and where it starts: a quit keeps the score the game had, a second load of the
/// main scene starts a replay of its own that re-runs in a fresh engine, and the stored settings go with it.</summary>
public sealed class ReplayRecorderTests
{
    [Fact]
    public void AQuitFromPauseHandsOverTheGameWithTheScoreItHadBeforeTheHomeScreenClearedIt()
    {
        using var rig = new ReplayRig(5);
        var bot = new Tapper(rig.Engine);
        rig.Engine.Run(60);
        bot.Press(Ship.Instance.transform.Position);
        rig.Engine.Run(120);
        bot.Release(Ship.Instance.transform.Position);
        ScoreManager.Instance.AddScore(37);
        LevelManager.Instance.IncreaseLevel();
        rig.Engine.Run(2);

        bot.Tap(UIManager.Instance.playPauseButtonRectTransform.gameObject);
        rig.Engine.Run(60);
        bot.Tap(UIManager.Instance.pausePanel.Find("QuitButton")!.gameObject);
        rig.Engine.Run(60);
        bot.Tap(UIManager.Instance.exitConfirmPanel.Find("ConfirmButton")!.gameObject);
        Assert.Equal(0, ScoreManager.Instance.score);
        Assert.Empty(rig.Ended);
        rig.Engine.Run(1);

        var quit = Assert.Single(rig.Ended);
        Assert.Equal((ReplayEnd.Quit, 37, 2, 1), (quit.End, quit.Score, quit.Level, quit.Games));
        Assert.Equal(60, quit.GameStartFrame);
    }

    [Fact]
    public void ASecondLoadOfTheMainSceneStartsAReplayThatReRunsInAFreshEngine()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("HIGH_SCORE", 250);
        using var rig = new ReplayRig(8, settings);
        var first = BotPlan.Make(2) with { Frames = 300 };
        new ReplayBot(rig.Engine, first).Run();
        var before = rig.Recorder.Snapshot()!;
        Assert.Equal(8UL, before.Seed);

        // Loaded again mid-run, with time gone by, numbers drawn, a finger down and an event queued.
        rig.Engine.Input.PointerDown(new Vector2(100, 100));
        rig.Engine.Scenes.LoadScene(MainScene.Name);
        Assert.Equal(0, rig.Recorder.Frames);
        new ReplayBot(rig.Engine, BotPlan.Make(7) with { Frames = 900 }).Run();
        var after = rig.Recorder.Snapshot()!;

        Assert.NotEqual(8UL, after.Seed);
        Assert.Equal(900, after.Frames.Count);
        Assert.Contains(new KeyValuePair<string, int>("HIGH_SCORE", 250), after.Settings);
        var result = ReplayVerifier.Verify(Replay.Parse(after.ToBytes()), ReplayRig.Catalog);
        Assert.Null(result.Reason);
        Assert.Equal(after.StateHash, result.StateHash);
    }

    [Fact]
    public void AttachingAfterTheMainSceneHasLoadedIsRefused()
    {
        using var h = new GameHarness();
        var e = Assert.Throws<InvalidOperationException>(() => new ReplayRecorder(h.Engine));
        Assert.Contains("before the main scene loads", e.Message);
    }

    /// <summary>Presses and taps through the input door, as a player does.</summary>
    private sealed class Tapper(Engine engine)
    {
        public void Press(Vector3 world) => engine.Input.PointerDown(Screen(world));

        public void Release(Vector3 world) => engine.Input.PointerUp(Screen(world));

        public void Tap(GameObject element)
        {
            var p = GameHarness.Centre(element);
            Press(p);
            engine.Step(1.0 / 60.0);
            Release(p);
            engine.Step(1.0 / 60.0);
        }

        private Vector2 Screen(Vector3 world)
        {
            var s = engine.Camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }
    }
}
