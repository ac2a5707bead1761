namespace Nebulon.Tests;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>Runs the real main scene headless: a fixed step, a seed, settings in memory, and a player's pointer
/// and keys. Dispose unloads the scene so no subscriber outlives the test.</summary>
public sealed class GameHarness : IDisposable
{
    public const double Step = 1.0 / 60.0;

    /// <param name="leaderboard">A leaderboard for the panels; its games come from a recorder at the input door,
    /// as in the game.</param>
    public GameHarness(ulong seed = 7, MemorySettingsStore? settings = null, HeadlessOs? os = null, LeaderboardLink? leaderboard = null)
    {
        Settings = settings ?? new MemorySettingsStore();
        Os = os ?? new HeadlessOs();
        Log = new MemoryLog();
        Engine = new Engine(seed, Settings, Log, new HeadlessBackend(Os));
        GameSetup.Register(Engine, AssetCatalog.Default(), leaderboard);
        if (leaderboard != null)
        {
            Recorder = new ReplayRecorder(Engine);
            leaderboard.Follow(Recorder);
        }

        Engine.Scenes.LoadScene(MainScene.Name);
    }

    public ReplayRecorder? Recorder { get; }

    public Engine Engine { get; }

    public MemorySettingsStore Settings { get; }

    public HeadlessOs Os { get; }

    public MemoryLog Log { get; }

    public Scene Scene => Engine.ActiveScene!;

    public GameClock Clock => Engine.Clock;

    public void Frames(int n = 1) => Engine.Run(n, Step);

    public void Seconds(double seconds) => Engine.RunFor(seconds, Step);

    /// <summary>Screen point (view pixels, origin bottom-left) of a world point.</summary>
    public Vector2 ToScreen(Vector3 world)
    {
        var s = Engine.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void PointerDown(Vector3 world, int id = 0) => Engine.Input.PointerDown(ToScreen(world), id);

    public void PointerMove(Vector3 world, int id = 0) => Engine.Input.PointerMove(ToScreen(world), id);

    public void PointerUp(Vector3 world, int id = 0) => Engine.Input.PointerUp(ToScreen(world), id);

    /// <summary>Presses and releases on the centre of an interface element, over two frames.</summary>
    public void Tap(GameObject element)
    {
        var p = Centre(element);
        PointerDown(p);
        Frames();
        PointerUp(p);
        Frames();
    }

    /// <summary>The world centre of an interface element's rectangle (its pivot may sit on a corner), or the
    /// position of a world object.</summary>
    public static Vector3 Centre(GameObject element)
    {
        if (element.rectTransform is not { } rect)
        {
            return element.transform.Position;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0] + corners[2]) * 0.5f;
    }

    public void Key(int code) => Engine.Input.KeyDown(code);

    /// <summary>Leaves the game in progress one of the three ways: restart and home as the game-over panel's
    /// buttons do, quit as a confirmed quit from pause.</summary>
    public static void Leave(LeaveBy way)
    {
        switch (way)
        {
            case LeaveBy.Restart:
                GameManager.Instance.RestartGame();
                break;
            case LeaveBy.Home:
                GameManager.Instance.OnHome();
                break;
            case LeaveBy.Quit:
                PausePanel.OnQuit();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(way), way, "no such way out of a game");
        }
    }

    public T Find<T>(string objectName)
        where T : class
        => Scene.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");

    public void Dispose()
    {
        Recorder?.Dispose();
        Engine.Shutdown();
    }
}
