namespace Nebulon.Game;

using System.Diagnostics;
using Nebulon.Platform;

/// <summary>
/// Watching a kept game from the home screen, in the real scene. When the shelf has a request the game is put
/// aside as it stands: its frames stop, its voices are held and its class-wide state is set apart, while the replay
/// gets an engine of its own (its seed, its stored settings, input from the file) on the same thread. The frames
/// before the watched game's start run unseen, a slice of them in each window frame within a time budget, with the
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

    public bool Watching => watch != null;

    /// <summary>Whether the replay is still running the frames before the watched game's lead-in, unseen.</summary>
    public bool CatchingUp => watch != null && player!.Frame < catchUpTo && !player.Done;

    /// <summary>Whether the replay being watched has run out of frames.</summary>
    public bool Done => player is { Done: true };

    /// <summary>How many of the replay's frames the last <see cref="Frame"/> ran.</summary>
    public int LastFrameSteps { get; private set; }

    /// <summary>After a frame of the game: starts the game the player asked to watch, if any. A file that cannot
    /// be played is said in one line and the game goes on.</summary>
    public bool StartRequested(IFrameRenderer? renderer)
    {
        if (watch != null || shelf.TakeRequest() is not { } pick)
        {
            return false;
        }

        var path = pick == ReplayPick.Best ? shelf.Library.BestPath : shelf.Library.LastPath;
        if (path == null)
        {
            return false;
        }

        Replay replay;
        try
        {
            replay = Replay.Load(path);
            if (replay.BuildVersion != Replay.CurrentBuild)
            {
                throw new ReplayFormatException($"{path}: recorded by build {replay.BuildVersion}, which this build cannot play");
            }
        }
        catch (ReplayFormatException e)
        {
            game.Log.Warn($"cannot watch the {(pick == ReplayPick.Best ? "best" : "last")} game: {e.Message}");
            return false;
        }

        // The game is put aside: the line goes on its home screen for the wait, its sound is held and its
        // class-wide state set apart, since the replay's main scene starts its own on this thread.
        if (game.ActiveScene is { } home)
        {
            waitHint = ReplayHint.Add(home, ReplayHint.ToReturn);
        }

        game.Audio.Hold();
        gameState = GameStatics.Save();
        this.renderer = renderer;

        // Silent, and drawn only once it has caught up to the lead-in.
        watchBackend = new HeadlessBackend();
        watch = ReplayVerifier.CreateEngine(replay, catalog, game.Log, watchBackend);
        player = new ReplayPlayer(replay);
        catchUpTo = Math.Max(0, replay.GameStartFrame - LeadInFrames);
        if (!CatchingUp)
        {
            CaughtUp();
        }

        return true;
    }

    /// <summary>One window frame while watching: a slice of the frames still to run unseen, with the waiting
    /// screen drawn, or else the replay's next frame, drawn.</summary>
    public void Frame()
    {
        if (watch == null)
        {
            return;
        }

        if (!CatchingUp)
        {
            watch.Step(player!.Done ? 1.0 / 60.0 : player.Apply(watch));
            LastFrameSteps = 1;
            return;
        }

        var ran = 0;
        slice.Restart();
        while (CatchingUp && ran < CatchUpFrames)
        {
            watch.Step(player!.Apply(watch));
            ran++;
            if ((ran & 15) == 0 && slice.Elapsed >= CatchUpBudget)
            {
                break;
            }
        }

        LastFrameSteps = ran;
        if (game.ActiveScene is { } home)
        {
            renderer?.Render(home);
        }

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
        if (watch == null)
        {
            return;
        }

        watch.Shutdown();
        GameStatics.Restore(gameState!);
        waitHint?.Destroy();
        waitHint = null;
        gameState = null;
        watch = null;
        watchBackend = null;
        player = null;
        renderer = null;
        LastFrameSteps = 0;
    }

    private void CaughtUp()
    {
        waitHint?.Destroy();
        waitHint = null;
        ReplayHint.Add(watch!.ActiveScene!, ReplayHint.ToReturn);
        watchBackend!.Renderer = renderer;
    }
}
