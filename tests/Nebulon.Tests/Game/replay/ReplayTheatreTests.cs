namespace Nebulon.Tests.Replays;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>Watching a kept game from the home screen, as the desktop does it: the watch buttons show at home once
/// a game is kept, a tap plays the last game of the sitting in the real scene with input from the file, the frames
/// before it run unseen a slice a window frame (the game's home screen and the replay line drawn meanwhile), and
/// stopping brings the game back exactly where it was, its recording going on as one sitting.</summary>
public sealed class ReplayTheatreTests : IDisposable
{
    private const int Slice = 120;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "nebulon-theatre-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(WatchStop.RightAway)]
    [InlineData(WatchStop.WhileCatchingUp)]
    [InlineData(WatchStop.WhilePlaying)]
    [InlineData(WatchStop.AtItsEnd)]
    public void WatchingTheLastGameOfASittingKeepsTheWindowGoingAndTheGameWhereItWas(WatchStop stop)
    {
        var library = new ReplayLibrary(folder, new MemoryLog());
        using var rig = new ReplayRig(12);
        library.Follow(rig.Recorder);
        var theatre = new ReplayTheatre(rig.Engine, ReplayRig.Catalog, new ReplayShelf(library)) { CatchUpFrames = Slice };
        var game = rig.Engine;

        game.Run(30);
        Assert.False(Shown("WatchLastButton"), "no game kept yet");
        PlayAGameAndGoHome(game, 3);
        PlayAGameAndGoHome(game, 8);
        Assert.True(Shown("WatchLastButton"));
        Assert.True(Shown("WatchBestButton"));

        Tap(game, "WatchLastButton");
        var kept = Replay.Load(library.LastPath!);
        Assert.Equal(2, kept.Games);
        var leftAt = game.Clock.Frame;
        var leftAs = ReplayState.Hash(game);
        var trace = new FrameTrace();
        Assert.True(theatre.StartRequested(trace));
        Assert.True(theatre.Watching);
        Assert.NotNull(game.ActiveScene!.Find(ReplayTheatre.HintName));

        // While the file is read, and then while the sitting's first game and the home screen after it run unseen
        // (no more than a slice a window frame), the game's own home screen and the line are drawn in each.
        Engine? watch = null;
        var slices = 0;
        while (stop != WatchStop.RightAway && theatre.CatchingUp && !(stop == WatchStop.WhileCatchingUp && slices == 3))
        {
            var from = watch?.Clock.Frame ?? 0;
            theatre.Frame();
            watch = theatre.Current == game ? null : theatre.Current;
            Assert.InRange((watch?.Clock.Frame ?? 0) - from, 0, Slice);
            Assert.Same(game.ActiveScene, trace.LastScene);
            if (watch != null)
            {
                Assert.Same(watch, UIManager.Instance.Engine);
                slices++;
            }
        }

        Assert.True(stop == WatchStop.RightAway || slices >= 3, $"caught up in {slices} window frames");
        if (stop is WatchStop.WhilePlaying or WatchStop.AtItsEnd)
        {
            Assert.NotNull(watch);
            // From a second before the kept game on, one frame of it in each window frame, drawn.
            Assert.Equal(kept.GameStartFrame - ReplayTheatre.LeadInFrames, watch.Clock.Frame);
            Assert.Null(game.ActiveScene.Find(ReplayTheatre.HintName));
            Assert.NotNull(watch.ActiveScene!.Find(ReplayTheatre.HintName));
            Assert.False(Shown("WatchLastButton"), "the buttons stay hidden in a replay");
            var started = false;
            while (!theatre.Done && !(stop == WatchStop.WhilePlaying && watch.Clock.Frame == kept.GameStartFrame + 200))
            {
                var from = watch.Clock.Frame;
                theatre.Frame();
                Assert.Equal(from + 1, watch.Clock.Frame);
                Assert.Same(watch.ActiveScene, trace.LastScene);
                started |= GameManager.gameStarted;
            }

            Assert.True(started, "the watched game was played");
            Assert.Equal(stop == WatchStop.AtItsEnd, theatre.Done);
        }

        theatre.Stop();
        Assert.False(theatre.Watching);
        Assert.Same(game, theatre.Current);
        Assert.Same(game, UIManager.Instance.Engine);
        Assert.Null(game.ActiveScene.Find(ReplayTheatre.HintName));
        Assert.Equal(leftAt, game.Clock.Frame);
        Assert.Equal(leftAs, ReplayState.Hash(game));
        game.Run(30);
        Assert.True(Shown("WatchLastButton"));

        // The recording goes on: the sitting holds the games before the watch and the one after it, and re-runs.
        PlayAGameAndGoHome(game, 13);
        var sitting = rig.Recorder.Snapshot()!;
        Assert.Equal(3, sitting.Games);
        Assert.Equal(game.Clock.Frame, sitting.Frames.Count);
        var last = Replay.Load(library.LastPath!);
        Assert.Equal(3, last.Games);
        foreach (var replay in new[] { sitting, last })
        {
            var result = OnOwnThread(() => ReplayVerifier.Verify(replay, ReplayRig.Catalog));
            Assert.Null(result.Reason);
        }
    }

    [Fact]
    public void TheWatchedGameIsDrawnFrameForFrameAsWhenItsSittingRanInOneGo()
    {
        var library = new ReplayLibrary(folder, new MemoryLog());
        using var rig = new ReplayRig(21);
        library.Follow(rig.Recorder);
        var theatre = new ReplayTheatre(rig.Engine, ReplayRig.Catalog, new ReplayShelf(library)) { CatchUpFrames = 50 };
        var game = rig.Engine;
        game.Run(30);
        PlayAGameAndGoHome(game, 18);
        PlayAGameAndGoHome(game, 23);
        Tap(game, "WatchLastButton");
        var kept = Replay.Load(library.LastPath!);

        var trace = new FrameTrace();
        Assert.True(theatre.StartRequested(trace));
        while (theatre.Current == game)
        {
            theatre.Frame();
        }

        var watch = theatre.Current;
        while (!theatre.Done)
        {
            theatre.Frame();
        }

        var watched = trace.Frames.Where(f => f.Scene == watch.ActiveScene).Select(f => f.Picture).ToList();
        theatre.Stop();

        // On a thread of its own (its own class-wide state): the frames before the lead-in all at once, then the
        // same line, then every frame drawn.
        var expected = OnOwnThread(() =>
        {
            var reference = new FrameTrace();
            var backend = new HeadlessBackend();
            var engine = ReplayVerifier.CreateEngine(kept, ReplayRig.Catalog, backend: backend);
            var player = new ReplayPlayer(kept);
            player.SkipTo(engine, kept.GameStartFrame - ReplayTheatre.LeadInFrames);
            ReplayHint.Add(engine.ActiveScene!, ReplayHint.ToReturn);
            backend.Renderer = reference;
            while (!player.Done)
            {
                engine.Step(player.Apply(engine));
            }

            engine.Shutdown();
            return reference.Frames.Select(f => f.Picture).ToList();
        });

        Assert.Equal(kept.Frames.Count - kept.GameStartFrame + ReplayTheatre.LeadInFrames, watched.Count);
        Assert.Equal(expected.Count, watched.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(expected[i] == watched[i], $"frame {i} of the watched game is drawn differently");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGamesMusicIsHeldWhileAReplayIsWatchedAndGoesOnAfter(bool fileReadable)
    {
        var voices = new VoiceLog();
        var library = new ReplayLibrary(folder, new MemoryLog());
        using var rig = new ReplayRig(12, audio: voices);
        library.Follow(rig.Recorder);
        var theatre = new ReplayTheatre(rig.Engine, ReplayRig.Catalog, new ReplayShelf(library));
        var game = rig.Engine;
        game.Run(30);
        PlayAGameAndGoHome(game, 3);
        var music = AudioManager.Instance.Source.voice;
        Assert.True(voices.Sounding(music), "no music at home");
        Tap(game, "WatchLastButton");
        if (!fileReadable)
        {
            File.WriteAllText(library.LastPath!, "not a replay");
        }

        var leftAs = ReplayState.Hash(game);
        var started = voices.Started;
        Assert.True(theatre.StartRequested(null));
        Assert.True(voices.Paused(music));
        for (var i = 0; i < 2000 && theatre.Watching && theatre.Current == game; i++)
        {
            // The file is read on a worker meanwhile.
            theatre.Frame();
            Assert.True(voices.Paused(music), "the game's music plays while the file is read");
            Thread.Sleep(5);
        }

        for (var i = 0; i < 200 && theatre.Watching; i++)
        {
            theatre.Frame();
            Assert.True(voices.Paused(music), "the game's music plays under the replay");
        }

        // A file that cannot be played is said in one line, and the game goes on by itself.
        var warned = ((MemoryLog)game.Log).Lines.Count(l => l.StartsWith("warning: cannot watch the last game: ", StringComparison.Ordinal));
        Assert.Equal(fileReadable ? 0 : 1, warned);
        Assert.Equal(fileReadable, theatre.Watching);
        theatre.Stop();
        Assert.Equal(leftAs, ReplayState.Hash(game));
        Assert.Null(game.ActiveScene!.Find(ReplayTheatre.HintName));
        game.Step(1.0 / 60.0);
        Assert.True(voices.Sounding(music), "the music did not go on");
        Assert.Equal(music, AudioManager.Instance.Source.voice);
        Assert.Equal(started, voices.Started);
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

    /// <summary>Runs a game of its own on another thread, so this thread's class-wide state (the game's) is left
    /// alone.</summary>
    private static T OnOwnThread<T>(Func<T> run)
    {
        T result = default!;
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = run();
            }
            catch (Exception e)
            {
                failed = e;
            }
        });
        thread.Start();
        thread.Join();
        return failed == null ? result : throw new InvalidOperationException("the run on its own thread failed", failed);
    }

    /// <summary>A game quit from pause (it is kept), then the home screen for two seconds.</summary>
    private static void PlayAGameAndGoHome(Engine game, int plan)
    {
        var quits = BotPlan.Make(plan);
        Assert.True(quits.QuitFromPause);
        new ReplayBot(game, quits with { Frames = quits.IdleFrames + quits.PauseAfter + 160 }).Run();
        while (!UIManager.AtHome || GameManager.gameStarted)
        {
            game.Step(1.0 / 60.0);
        }

        game.Run(120);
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
