namespace Nebulon.Tests.Interface;

using Nebulon.Game;
using Nebulon.Platform;
using static Nebulon.Tests.Interface.Screens;

/// <summary>The leaderboard right after a game, as a player reaches it: SCORES beside the info button opens the
/// board over the game-over panel, nothing beneath takes a press while it shows, closing it brings the panel back
/// with its buttons working, a press that leaves the screen before the board has covered it takes the board away,
/// and a replay of the sitting still re-runs exactly.</summary>
public sealed class GameOverLeaderboardTests
{
    public enum CloseBy
    {
        CloseButton,
        Enter,
        Escape,
    }

    /// <summary>What the player presses in the frames after SCORES, while the board still slides in.</summary>
    public enum QuickPress
    {
        ShipAtHome,
        RestartAtGameOver,
        HomeAtGameOver,
    }

    [Theory]
    [InlineData(CloseBy.CloseButton)]
    [InlineData(CloseBy.Enter)]
    [InlineData(CloseBy.Escape)]
    public void ScoresAtGameOverOpensTheBoardOverThePanelAndClosingItGivesThePanelBack(CloseBy way)
    {
        var settings = new MemorySettingsStore();
        var link = new LeaderboardLink(settings, new LocalBoard(null, new MemoryLog()));
        using var h = new GameHarness(seed: 3, settings: settings, leaderboard: link);
        h.Seconds(1);
        var board = Board(h);
        LoseByWaiting(h);
        var line = board.gameStatus.text;
        Assert.Equal("YOUR BEST GAMES: #1", line);

        h.Tap(ScoresButton(h));
        h.Seconds(1);
        Assert.Equal("in", Place(board));
        Assert.Equal(["#1"], board.ranks.Select(l => l.text).Where(t => t.Length > 0));

        // The panel's three buttons lie beneath the board: presses there reach the board, not them.
        foreach (var name in new[] { "RestartButton", "HomeButton", "ExitButton" })
        {
            h.Tap(GameOverButton(name));
        }

        h.Seconds(1);
        Assert.False(Ship.Instance.gameObject.ActiveSelf, "a press beneath the board restarted the game");
        Assert.False(UIManager.AtHome, "a press beneath the board went home");
        Assert.Equal(("out", "in"), (Where("ExitConfirmPanel"), Where("GameOverPanel")));

        foreach (var key in "ZED")
        {
            h.Key(key);
            h.Frames();
        }

        switch (way)
        {
            case CloseBy.CloseButton:
                h.Tap(board.panel.Find("Card")!.Find("CloseButton")!.gameObject);
                break;
            case CloseBy.Enter:
                h.Key(13);
                break;
            case CloseBy.Escape:
                h.Key(KeyCode.Escape);
                break;
        }

        h.Seconds(1);
        Assert.Equal("out", Place(board));
        Assert.False(LeaderboardPanel.Showing);
        Assert.Equal("ZED", settings.GetString(LeaderboardLink.PlayerKey, ""));
        Assert.Equal(line, board.gameStatus.text);
        Assert.Equal(("out", "in"), (Where("ExitConfirmPanel"), Where("GameOverPanel")));

        // With the board gone the back key is the game-over panel's again, which ignores it.
        h.Key(KeyCode.Escape);
        h.Seconds(1);
        Assert.Equal(("out", "in"), (Where("ExitConfirmPanel"), Where("GameOverPanel")));

        // The board opens again over the same game-over panel, with the name kept; then the restart works.
        h.Tap(ScoresButton(h));
        h.Seconds(1);
        Assert.Equal("in", Place(board));
        Assert.StartsWith("NAME: ZED", board.nameText.text);
        h.Key(KeyCode.Escape);
        h.Seconds(1);
        h.Tap(GameOverButton("RestartButton"));
        h.Seconds(1);
        Assert.True(Ship.Instance.gameObject.ActiveSelf, "the restart button did not start a new game");
        Assert.Equal(("out", "out"), (Where("GameOverPanel"), Where("ExitConfirmPanel")));
        Assert.Equal("out", Place(board));
    }

    [Fact]
    public void ScoresTakesNoPressWhileTheExitQuestionHasTakenTheGameOverPanelsPlace()
    {
        using var h = new GameHarness(seed: 3);
        h.Seconds(1);
        var board = Board(h);
        LoseByWaiting(h);
        h.Tap(GameOverButton("ExitButton"));
        h.Seconds(1);
        Assert.Equal(("in", "out"), (Where("ExitConfirmPanel"), Where("GameOverPanel")));

        h.Tap(ScoresButton(h));
        h.Seconds(1);
        Assert.Equal("out", Place(board));

        // Cancelled, the game-over panel is back and so is the way to the board.
        h.Tap(Ui.exitConfirmPanel.Find("CancelButton")!.gameObject);
        h.Seconds(2);
        Assert.Equal(("out", "in"), (Where("ExitConfirmPanel"), Where("GameOverPanel")));
        h.Tap(ScoresButton(h));
        h.Seconds(1);
        Assert.Equal("in", Place(board));
    }

    [Theory]
    [InlineData(QuickPress.ShipAtHome)]
    [InlineData(QuickPress.RestartAtGameOver)]
    [InlineData(QuickPress.HomeAtGameOver)]
    public void APressThatLeavesTheScreenBeforeTheBoardHasCoveredItTakesTheBoardAway(QuickPress press)
    {
        using var h = new GameHarness(seed: 3);
        h.Seconds(1);
        var board = Board(h);
        if (press != QuickPress.ShipAtHome)
        {
            LoseByWaiting(h);
        }

        h.Tap(ScoresButton(h));
        Assert.True(board.panel.OffsetMin.X < 1800f, "SCORES did not open the board");
        switch (press)
        {
            case QuickPress.ShipAtHome:
                TouchShip(h);
                Assert.True(GameManager.gameStarted, "the ship's press did not start a game");
                break;
            case QuickPress.RestartAtGameOver:
                h.Tap(GameOverButton("RestartButton"));
                Assert.True(Ship.Instance.gameObject.ActiveSelf, "the restart button did not start a new game");
                break;
            case QuickPress.HomeAtGameOver:
                h.Tap(GameOverButton("HomeButton"));
                Assert.True(UIManager.AtHome, "the home button did not go home");
                break;
        }

        h.Seconds(1);
        Assert.Equal("out", Place(board));
        Assert.False(LeaderboardPanel.Showing, "the board still holds the back key");
    }

    [Fact]
    public void ASittingWithTheBoardOpenedAtGameOverReplaysExactly()
    {
        var settings = new MemorySettingsStore();
        settings.SetString(LeaderboardLink.PlayerKey, "ANN");
        var link = new LeaderboardLink(settings, new LocalBoard(null, new MemoryLog()));
        using var h = new GameHarness(seed: 11, settings: settings, leaderboard: link);
        var ended = new List<Replay>();
        h.Recorder!.GameEnded += ended.Add;
        h.Seconds(1);
        var board = Board(h);

        LoseByWaiting(h);
        h.Tap(ScoresButton(h));
        h.Seconds(1);
        Assert.Equal("in", Place(board));
        foreach (var key in "\b\bLEX")
        {
            h.Key(key);
            h.Frames();
        }

        h.Key(13);
        h.Seconds(1);
        h.Tap(GameOverButton("RestartButton"));
        h.Seconds(1);

        // The second game, and the board open over its game-over panel when the sitting is taken.
        LoseByWaiting(h);
        h.Tap(ScoresButton(h));
        h.Seconds(1);
        Assert.Equal("in", Place(board));
        var sitting = h.Recorder.Snapshot()!;
        Assert.Equal((2, ReplayEnd.GameOver), (sitting.Games, sitting.End));
        Assert.Equal(2, ended.Count);

        // The verifier's engine has neither the name nor the board's games: only texts may differ from the game.
        foreach (var replay in new[] { ended[1], sitting })
        {
            var result = ReplayVerifier.Verify(Replay.Parse(replay.ToBytes()), AssetCatalog.Default(), new ReplayLimits { RequireFinished = true });
            Assert.Null(result.Reason);
            Assert.Equal((replay.StateHash, replay.Score), (result.StateHash, result.Score));
        }

        Assert.Equal("ALEX", settings.GetString(LeaderboardLink.PlayerKey, ""));
    }

    private static LeaderboardPanel Board(GameHarness h) => h.Find<LeaderboardPanel>("Leaderboard");

    /// <summary>"in" when the board fills the canvas, "out" when it waits right of the view, else "between" (a slide
    /// lands within a rounding of the place).</summary>
    private static string Place(LeaderboardPanel board)
    {
        static bool At(LeaderboardPanel b, float x) => MathF.Abs(b.panel.OffsetMin.X - x) < 0.01f && MathF.Abs(b.panel.OffsetMax.X - x) < 0.01f;
        return At(board, 0f) ? "in" : At(board, 1800f) ? "out" : "between";
    }

    /// <summary>SCORES where the player sees it, beside the info button: a tap there reaches whatever lies on top.</summary>
    private static GameObject ScoresButton(GameHarness h) => h.Scene.Find("Canvas")!.transform.Find("LeaderboardButton")!.gameObject;

    private static GameObject GameOverButton(string name) => Ui.gameOverPanelRectTransform.Find(name)!.gameObject;

    /// <summary>Starts a game by touching the ship and lets go: it fires no more, the rocks reach it, and the game is
    /// lost by input alone (so a replay re-runs it); then waits until the game-over panel stands in its place.</summary>
    private static void LoseByWaiting(GameHarness h)
    {
        if (!GameManager.gameStarted)
        {
            TouchShip(h);
        }

        for (var f = 0; Ship.Instance.gameObject.ActiveSelf; f++)
        {
            Assert.True(f < 60 * 120, "the idle ship was not lost in two minutes");
            h.Frames();
        }

        for (var f = 0; Where("GameOverPanel") != "in"; f++)
        {
            Assert.True(f < 60 * 5, "the game-over panel did not come in");
            h.Frames();
        }
    }
}
