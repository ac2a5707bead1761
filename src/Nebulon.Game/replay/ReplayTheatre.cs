namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>
/// Watching a kept game from the home screen, in the real scene: when the shelf has a request, the game's main
/// scene is put away (unloaded, so its class-wide state goes with it), the replay gets an engine of its own (its
/// seed, its stored settings, input from the file), the frames before the watched game's start run unseen, and from
/// there it plays at its own pace. When it ends, or the player presses anything, that engine is put away and the
/// game's main scene loads again, at the home screen. One thread runs both, never at the same time.
/// </summary>
public sealed class ReplayTheatre
{
    /// <summary>How much of the home screen is shown before the watched game starts: a second.</summary>
    public const int LeadInFrames = 60;

    /// <summary>The line at the bottom of the screen while a replay plays.</summary>
    public const string HintName = "ReplayHint";

    private readonly Engine game;
    private readonly AssetCatalog catalog;
    private readonly ReplayShelf shelf;
    private Engine? watch;
    private ReplayPlayer? player;

    public ReplayTheatre(Engine game, AssetCatalog catalog, ReplayShelf shelf)
    {
        this.game = game;
        this.catalog = catalog;
        this.shelf = shelf;
        game.SetService(shelf);
    }

    /// <summary>The engine to step and draw: the replay's while watching, else the game's.</summary>
    public Engine Current => watch ?? game;

    public bool Watching => watch != null;

    /// <summary>Whether the replay being watched has run out of frames.</summary>
    public bool Done => player is { Done: true };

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

        game.Shutdown();
        // Silent, and drawn only once it has caught up to the lead-in.
        var backend = new HeadlessBackend();
        watch = ReplayVerifier.CreateEngine(replay, catalog, game.Log, backend);
        player = new ReplayPlayer(replay);
        player.SkipTo(watch, Math.Max(0, replay.GameStartFrame - LeadInFrames));
        AddHint(watch);
        backend.Renderer = renderer;
        return true;
    }

    /// <summary>Says on the screen, under everything else, that this is a replay and how to leave it.</summary>
    private static void AddHint(Engine watch)
    {
        var scene = watch.ActiveScene;
        if (scene?.Find("Canvas") is not { } canvas)
        {
            return;
        }

        var hint = new GameObject(HintName, isRect: true);
        hint.rectTransform!.Place(InterfaceKit.Bottom, InterfaceKit.Bottom, InterfaceKit.Bottom, new Vector2(1000, 56), new Vector3(0, 36, 0));
        hint.AddComponent(InterfaceKit.Text("REPLAY - ANY KEY OR CLICK TO RETURN", 36, InterfaceKit.CyanSoft, letterSpacing: 3));
        scene.Clone(hint, canvas.transform);
    }

    /// <summary>Sends the watched replay's next frame and gives its step (1/60 s once it has run out).</summary>
    public double NextStep() => player is { Done: false } ? player.Apply(watch!) : 1.0 / 60.0;

    /// <summary>At the end of the program: the replay being watched, if any, is put away; nothing loads again.</summary>
    public void Close()
    {
        watch?.Shutdown();
        watch = null;
        player = null;
    }

    /// <summary>Back to the game: the replay's engine is put away and the main scene loads again at home.</summary>
    public void Stop()
    {
        if (watch == null)
        {
            return;
        }

        watch.Shutdown();
        watch = null;
        player = null;
        game.Scenes.LoadScene(MainScene.Name);
    }
}
