namespace Nebulon.Server.Tests;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// Real games, recorded the way the game records them (a recorder at the input door from the main scene's load),
/// played by input alone: the player waits on the home screen, grabs the ship and steers it while it fires, away
/// from the rocks and dark craft coming down, and either plays until the ship is lost or, at the frame asked for,
/// pauses and quits. Each seed plays another field, so each replay is another game. (The load bench links this
/// file too.)
/// </summary>
public static class RecordedGames
{
    private const double Step = 1.0 / 60.0;
    private static readonly ThreadLocal<AssetCatalog> Catalogs = new(AssetCatalog.Default);

    /// <summary>A game of seed <paramref name="seed"/> that ends at the latest after <paramref name="playFrames"/>
    /// frames of play with a quit from pause (or earlier, if the ship is lost); the replay's file bytes.</summary>
    public static byte[] Finished(ulong seed, int playFrames) => Record(seed, playFrames, quit: true).ToBytes();

    /// <summary>A sitting of <paramref name="playFrames"/> frames of play: after each lost game the player restarts,
    /// and at the end quits from pause. The replay holds every game; its claims are about the last.</summary>
    public static byte[] Sitting(ulong seed, int playFrames) => Record(seed, playFrames, quit: true, restart: true).ToBytes();

    /// <summary>A game still being played when the recording stops: the replay of the run so far.</summary>
    public static byte[] Unfinished(ulong seed, int playFrames) => Record(seed, playFrames, quit: false).ToBytes();

    /// <summary>The replay itself, for a test that edits it.</summary>
    public static Replay Record(ulong seed, int playFrames, bool quit, bool restart = false)
    {
        var engine = new Engine(seed, new MemorySettingsStore(), new MemoryLog(), new HeadlessBackend());
        GameSetup.Register(engine, Catalogs.Value!);
        using var recorder = new ReplayRecorder(engine);
        Replay? ended = null;
        var handed = 0;
        recorder.GameEnded += r =>
        {
            ended = r;
            handed++;
        };
        engine.Scenes.LoadScene(MainScene.Name);
        try
        {
            engine.Run(30 + (int)(seed % 30), Step);
            var frame = 0;
            var games = 0;
            while (true)
            {
                var held = Screen(engine, Ship.Instance.transform.Position);
                engine.Input.PointerDown(held);
                engine.Step(Step);
                for (; frame < playFrames && GameManager.gameStarted && Ship.Instance.gameObject.ActiveSelf; frame++)
                {
                    held = Steer(engine, held);
                    engine.Step(Step);
                }

                engine.Input.PointerUp(held);
                engine.Step(Step);
                if (Ship.Instance.gameObject.ActiveSelf || !quit)
                {
                    break;
                }

                // Lost: the game-over panel comes up; the sitting goes on with a restart while there is time left.
                games++;
                engine.Run(150, Step);
                if (!restart || frame >= playFrames)
                {
                    break;
                }

                Tap(engine, UIManager.Instance.gameOverPanelRectTransform.Find("RestartButton")!.gameObject);
                engine.Run(90, Step);
            }

            if (quit && GameManager.gameStarted && Ship.Instance.gameObject.ActiveSelf)
            {
                var ui = UIManager.Instance;
                Tap(engine, ui.playPauseButtonRectTransform.gameObject);
                engine.Run(70, Step);
                Tap(engine, ui.pausePanel.Find("QuitButton")!.gameObject);
                engine.Run(70, Step);
                Tap(engine, ui.exitConfirmPanel.Find("ConfirmButton")!.gameObject);
                games++;
            }

            // Each game's replay is handed over at the start of the frame after it ended.
            for (var i = 0; i < 240 && quit && handed < games; i++)
            {
                engine.Step(Step);
            }

            return quit
                ? (handed == games ? ended : null) ?? throw new InvalidOperationException($"the game of seed {seed} did not end")
                : recorder.Snapshot()!;
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>Moves the finger a little: away from whatever is about to reach the ship, else under the lowest rock
    /// still high enough to be shot down before it arrives.</summary>
    private static Vector2 Steer(Engine engine, Vector2 held)
    {
        var ship = Ship.Instance.transform.Position;
        var threats = new List<Vector3>();
        foreach (var root in engine.ActiveScene!.Roots)
        {
            Collect(root.transform, threats);
        }

        float Danger(float x)
        {
            var danger = 0f;
            foreach (var t in threats)
            {
                var above = t.Y - ship.Y;
                if (above > -0.6f && above < 2.2f && Math.Abs(t.X - x) < 0.9f)
                {
                    danger += 1f / (0.3f + Math.Max(0f, above));
                }
            }

            return danger;
        }

        var targetX = ship.X;
        if (Danger(ship.X) > 0f)
        {
            var best = float.MaxValue;
            for (var x = -2.4f; x <= 2.41f; x += 0.2f)
            {
                var d = Danger(x) + (Math.Abs(x - ship.X) * 0.05f);
                if (d < best)
                {
                    best = d;
                    targetX = x;
                }
            }
        }
        else
        {
            var lowest = float.MaxValue;
            foreach (var t in threats)
            {
                var above = t.Y - ship.Y;
                if (above >= 2.2f && above < lowest && Danger(t.X) == 0f)
                {
                    lowest = above;
                    targetX = Math.Clamp(t.X, -2.4f, 2.4f);
                }
            }
        }

        var next = new Vector3(ship.X + Math.Clamp(targetX - ship.X, -0.12f, 0.12f), ship.Y, ship.Z);
        var point = Screen(engine, next);
        engine.Input.PointerMove(point);
        return point;
    }

    private static void Collect(Transform t, List<Vector3> threats)
    {
        if (!t.gameObject.ActiveSelf)
        {
            return;
        }

        if (t.gameObject.GetComponent<Asteroid>() != null || t.gameObject.GetComponent<DarkEnemy>() != null)
        {
            threats.Add(t.Position);
        }

        foreach (var c in t.Children)
        {
            Collect(c, threats);
        }
    }

    private static void Tap(Engine engine, GameObject element)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        element.rectTransform!.GetWorldCorners(corners);
        var p = Screen(engine, (corners[0] + corners[2]) * 0.5f);
        engine.Input.PointerDown(p);
        engine.Step(Step);
        engine.Input.PointerUp(p);
        engine.Step(Step);
    }

    private static Vector2 Screen(Engine engine, Vector3 world)
    {
        var s = engine.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
