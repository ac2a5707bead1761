namespace Nebulon.Game;

using System.Diagnostics;
using Nebulon.Platform;

/// <summary>
/// Watching a kept game from the home screen, in the real scene. When the shelf has a request the game is put
/// aside as it stands: its frames stop, its voices are held and its class-wide state is set apart, while the replay's
/// file is read on a worker and the replay gets an engine of its own (its seed, its stored settings, input from the
/// file) on the same thread. The frames before the watched game's start run unseen, a slice of them in each window frame within a time budget, with the
/// game's home screen and the replay line on screen meanwhile, so the window keeps drawing and reading its input
/// however long the sitting was. From there the replay plays at its own pace. When it ends, or the player presses
/// anything (also while it catches up), its engine is put away and the game goes on from the very frame it was left
/// at, so its recording loses nothing: what was played before the watch and after it is one sitting. One thread runs
/// both, never at the same time.
/// </summary>
public sealed class ReplayTheatre
{
    /// <summary>How much of the home screen is shown before the watched game starts: a second.</summary>
    public const int LeadInFrames = 60;

    /// <summary>The line at the bottom of the screen while a replay plays.</summary>
    public const string HintName = ReplayHint.Name;

    private readonly Engine game;
    private readonly AssetCatalog catalog;
    private readonly ReplayShelf shelf;
    private readonly Stopwatch slice = new();
    private Engine? watch;
    private HeadlessBackend? watchBackend;
    private ReplayPlayer? player;
    private IFrameRenderer? renderer;
    private object?[]? gameState;
    private GameObject? waitHint;
    private Task<(Replay? Replay, string? Problem)>? loading;
    private int catchUpTo;

    public ReplayTheatre(Engine game, AssetCatalog catalog, ReplayShelf shelf)
    {
        this.game = game;
        this.catalog = catalog;
        this.shelf = shelf;
        game.SetService(shelf);
    }

    /// <summary>The most frames of the sitting run unseen in one window frame, whatever time is left.</summary>
    public int CatchUpFrames { get; set; } = 5000;

    /// <summary>The time a window frame gives to running the sitting's earlier frames unseen: about half a frame at
    /// 60 a second, so drawing the waiting screen and reading the input still fit beside it.</summary>
    public TimeSpan CatchUpBudget { get; set; } = TimeSpan.FromMilliseconds(8);

    /// <summary>The engine of the replay while one is being watched, else the game's.</summary>
    public Engine Current => watch ?? game;

    /// <summary>From the request on (while its file is read, too) until <see cref="Stop"/>.</summary>
    public bool Watching => watch != null || loading != null;

    /// <summary>Whether the replay's file is still being read, or its frames before the watched game's lead-in
    /// still run unseen.</summary>
    public bool CatchingUp => watch == null ? loading != null : player!.Frame < catchUpTo && !player.Done;

    /// <summary>Whether the replay being watched has run out of frames.</summary>
    public bool Done => player is { Done: true };

    /// <summary>How many of the replay's frames the last <see cref="Frame"/> ran.</summary>
    public int LastFrameSteps { get; private set; }

    /// <summary>After a frame of the game: starts the game the player asked to watch, if any. Its file is read on a
    /// worker meanwhile (a long sitting's takes a while); one that cannot be played is said in one line and the game
    /// goes on.</summary>
    public bool StartRequested(IFrameRenderer? renderer)
    {
        if (Watching || shelf.TakeRequest() is not { } pick)
        {
            return false;
        }

        var path = pick == ReplayPick.Best ? shelf.Library.BestPath : shelf.Library.LastPath;
        if (path == null)
        {
            return false;
        }

        // The game is put aside: its frames stop, the line goes on its home screen for the wait, and its sound is
        // held.
        if (game.ActiveScene is { } home)
        {
            waitHint = ReplayHint.Add(home, ReplayHint.ToReturn);
        }

        game.Audio.Hold();
        this.renderer = renderer;
        var which = pick == ReplayPick.Best ? "best" : "last";
        loading = Task.Run(() => Read(path, which));
        return true;
    }

    /// <summary>One window frame while watching: the waiting screen while the file is read and while a slice of
    /// the frames before the lead-in runs unseen, or else the replay's next frame, drawn.</summary>
    public void Frame()
    {
        if (!Watching)
        {
            return;
        }

        LastFrameSteps = 0;
        if (watch == null)
        {
            if (!loading!.IsCompleted)
            {
                DrawWaiting();
                return;
            }

            var (replay, problem) = loading.GetAwaiter().GetResult();
            if (replay == null)
            {
                game.Log.Warn(problem!);
                Stop();
                return;
            }

            loading = null;

            // Building the replay's main scene is this window frame's work; its first slice waits for the next.
            Open(replay);
            if (CatchingUp)
            {
                DrawWaiting();
                return;
            }

            CaughtUp();
        }

        if (!CatchingUp)
        {
            watch!.Step(player!.Done ? 1.0 / 60.0 : player.Apply(watch));
            LastFrameSteps = 1;
            return;
        }

        var ran = 0;
        slice.Restart();
        while (CatchingUp && ran < CatchUpFrames)
        {
            watch!.Step(player!.Apply(watch));
            ran++;
            if ((ran & 3) == 0 && slice.Elapsed >= CatchUpBudget)
            {
                break;
            }
        }

        LastFrameSteps = ran;
        DrawWaiting();
        if (!CatchingUp)
        {
            CaughtUp();
        }
    }

    /// <summary>At the end of the program: the replay being watched, if any, is put away and the game's state
    /// put back, for what the end of the run keeps of it.</summary>
    public void Close() => Stop();

    /// <summary>Back to the game: the replay's engine is put away and the game goes on from where it was left.</summary>
    public void Stop()
    {
        if (!Watching)
        {
            return;
        }

        watch?.Shutdown();
        if (gameState != null)
        {
            GameStatics.Restore(gameState);
        }

        // A file still being read is let go; its worker ends by itself.
        loading = null;
        waitHint?.Destroy();
        waitHint = null;
        gameState = null;
        watch = null;
        watchBackend = null;
        player = null;
        renderer = null;
        LastFrameSteps = 0;
    }

    private static (Replay? Replay, string? Problem) Read(string path, string which)
    {
        try
        {
            var replay = Replay.Load(path);
            if (replay.BuildVersion != Replay.CurrentBuild)
            {
                throw new ReplayFormatException($"{path}: recorded by build {replay.BuildVersion}, which this build cannot play");
            }

            return (replay, null);
        }
        catch (ReplayFormatException e)
        {
            return (null, $"cannot watch the {which} game: {e.Message}");
        }
    }

    /// <summary>The replay gets its engine, silent and drawn only once it has caught up to the lead-in; the game's
    /// class-wide state is set apart first, since the replay's main scene starts its own on this thread.</summary>
    private void Open(Replay replay)
    {
        gameState = GameStatics.Save();
        watchBackend = new HeadlessBackend();
        watch = ReplayVerifier.CreateEngine(replay, catalog, game.Log, watchBackend);
        player = new ReplayPlayer(replay);
        catchUpTo = Math.Max(0, replay.GameStartFrame - LeadInFrames);
    }

    private void DrawWaiting()
    {
        if (game.ActiveScene is { } home)
        {
            renderer?.Render(home);
        }
    }

    private void CaughtUp()
    {
        waitHint?.Destroy();
        waitHint = null;
        ReplayHint.Add(watch!.ActiveScene!, ReplayHint.ToReturn);
        watchBackend!.Renderer = renderer;
    }
}
