namespace Nebulon.Server.Tests;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The game itself with a leaderboard server (the real one, in process): the player opens the panel,
/// types a name, plays and quits; the game goes to the server in the background while frames keep running, comes
/// back verified under that name, and the panel lists it. The network changed texts only, so the replay the game
/// sent re-runs on the server to the same end.</summary>
public sealed class InGameLeaderboardTests : IDisposable
{
    private const double Step = 1.0 / 60.0;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "nebulon-ingame-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task AGameSentFromTheGameComesBackVerifiedUnderTheTypedName()
    {
        await using var database = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerRig.StartAsync(database);
        using var client = new HttpLeaderboardClient(new Uri("http://localhost/"), server.Server.CreateHandler());
        var settings = new MemorySettingsStore();
        using var link = new LeaderboardLink(settings, new LocalBoard(Path.Combine(folder, "best-games.json"), new MemoryLog()),
            new LeaderboardService(client, new ScoreOutbox(Path.Combine(folder, "outbox"))));
        var engine = new Engine(41, settings, new MemoryLog(), new HeadlessBackend());
        GameSetup.Register(engine, AssetCatalog.Default(), link);
        using var recorder = new ReplayRecorder(engine);
        link.Follow(recorder);
        Replay? sent = null;
        recorder.GameEnded += r => sent = r;
        engine.Scenes.LoadScene(MainScene.Name);
        try
        {
            engine.Run(60, Step);
            var canvas = engine.ActiveScene!.Find("Canvas")!.transform;
            var panel = canvas.Find("Leaderboard")!.gameObject.GetComponent<LeaderboardPanel>()!;

            // The panel, while the board comes in from the server: a name typed and kept.
            Tap(engine, canvas.Find("LeaderboardButton")!.gameObject);
            engine.Run(60, Step);
            foreach (var key in "ACE")
            {
                engine.Input.KeyDown(key);
                engine.Step(Step);
            }

            engine.Input.KeyDown(13);
            engine.Run(60, Step);

            // A short game, then a quit from pause.
            var ship = Screen(engine, Ship.Instance.transform.Position);
            engine.Input.PointerDown(ship);
            engine.Step(Step);
            for (var i = 0; i < 300; i++)
            {
                engine.Input.PointerMove(ship + new Vector2(120 * MathF.Sin(i * 0.05f), 0));
                engine.Step(Step);
            }

            engine.Input.PointerUp(ship);
            engine.Step(Step);
            var ui = UIManager.Instance;
            Tap(engine, ui.playPauseButtonRectTransform.gameObject);
            engine.Run(70, Step);
            Tap(engine, ui.pausePanel.Find("QuitButton")!.gameObject);
            engine.Run(70, Step);
            Tap(engine, ui.exitConfirmPanel.Find("ConfirmButton")!.gameObject);

            // Frames go on at their pace while the game is sent, verified and ranked.
            var frames = 0;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (!link.GameStatus.StartsWith("VERIFIED", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
            {
                engine.Step(Step);
                frames++;
                Thread.Sleep(2);
            }

            Assert.Equal("VERIFIED RANK #1", link.GameStatus);
            Assert.Equal("VERIFIED RANK #1", panel.gameStatus.text);
            Assert.True(frames > 1, "the frames went on while the game was on its way");
            Assert.NotNull(sent);
            var top = Assert.Single(await server.Store.TopAsync(10));
            Assert.Equal(("ACE", sent!.Score, sent.Level), (top.Player, top.Score, top.Level));

            // Back at home, the panel again: the board now comes from the server.
            for (var i = 0; i < 600 && !UIManager.AtHome; i++)
            {
                engine.Step(Step);
            }

            engine.Run(60, Step);
            Tap(engine, canvas.Find("LeaderboardButton")!.gameObject);
            deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (panel.names[0].text != "ACE" && DateTime.UtcNow < deadline)
            {
                engine.Step(Step);
                Thread.Sleep(2);
            }

            Assert.Equal("VERIFIED SCORES", panel.subtitle.text);
            Assert.Equal(("#1", "ACE", sent.Score.ToString(System.Globalization.CultureInfo.InvariantCulture)), (panel.ranks[0].text, panel.names[0].text, panel.scores[0].text));
        }
        finally
        {
            engine.Shutdown();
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
