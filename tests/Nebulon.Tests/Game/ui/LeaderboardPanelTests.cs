namespace Nebulon.Tests.Interface;

using Nebulon.Game;
using Nebulon.Platform;
using static Nebulon.Tests.Interface.Screens;

/// <summary>The leaderboard panel as a player uses it: the star button on the home screen opens it, the name is
/// typed there once and kept, the keys typed never start a game or ask to leave, and with no server set it lists
/// the player's own best games, which the game-over panel's line names too.</summary>
public sealed class LeaderboardPanelTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "nebulon-board-" + Guid.NewGuid().ToString("N"));

    private string BoardFile => Path.Combine(folder, "best-games.json");

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheNameIsTypedOnceOnThePanelAndTheKeysDoNothingElse()
    {
        var settings = new MemorySettingsStore();
        var link = new LeaderboardLink(settings, new LocalBoard(null, new MemoryLog()));
        using var h = new GameHarness(settings: settings, leaderboard: link);
        h.Seconds(1);
        var panel = Panel(h);

        h.Tap(h.Scene.Find("Canvas")!.transform.Find("LeaderboardButton")!.gameObject);
        h.Seconds(1);
        Assert.Equal((0f, 0f), (panel.panel.OffsetMin.X, panel.panel.OffsetMax.X));

        // "ann lee!" with the grab key's Space in it, one letter rubbed out, and more than a name holds.
        foreach (var key in "ANN LEE!\bXXXXXXXXXX")
        {
            h.Key(key);
            h.Frames();
        }

        Assert.Equal("NAME: ANN LEXXXXXX", panel.nameText.text.TrimEnd('_', ' '));
        h.Key(13);
        h.Seconds(1);

        Assert.Equal("ANN LEXXXXXX", settings.GetString(LeaderboardLink.PlayerKey, ""));
        Assert.Equal((1800f, 1800f), (panel.panel.OffsetMin.X, panel.panel.OffsetMax.X));
        Assert.False(GameManager.gameStarted);
        Assert.True(UIManager.AtHome);

        // Open again: the name is there; the back key closes the panel and does not ask to leave the program.
        h.Tap(h.Scene.Find("Canvas")!.transform.Find("LeaderboardButton")!.gameObject);
        h.Seconds(1);
        Assert.StartsWith("NAME: ANN LEXXXXXX", panel.nameText.text);
        var confirm = Ui.exitConfirmPanel.AnchoredPosition3D;
        h.Key(KeyCode.Escape);
        h.Seconds(1);
        Assert.Equal(confirm, Ui.exitConfirmPanel.AnchoredPosition3D);
        Assert.Equal(1800f, panel.panel.OffsetMin.X);
        Assert.Equal("ANN LEXXXXXX", settings.GetString(LeaderboardLink.PlayerKey, ""));

        // The scores button stands beside the info button, and leaves the view whole with it when a game starts.
        Assert.Equal(In("infoButton").X + InterfaceKit.HudHeight + 24, panel.button.AnchoredPosition3D.X);
        TouchShip(h);
        h.Seconds(2);
        Assert.Equal(Out("infoButton"), Ui.infoButton.AnchoredPosition3D);
        Assert.True(panel.button.AnchoredPosition3D.X <= -InterfaceKit.HudHeight, $"the scores button is still in view at {panel.button.AnchoredPosition3D}");
    }

    [Fact]
    public void WithNoServerThePanelListsThePlayersOwnBestGames()
    {
        var link = new LeaderboardLink(new MemorySettingsStore(), new LocalBoard(BoardFile, new MemoryLog()));
        using var h = new GameHarness(leaderboard: link);
        h.Seconds(1);
        var panel = Panel(h);

        foreach (var score in new[] { 40, 90 })
        {
            if (GameManager.gameStarted)
            {
                GameManager.Instance.RestartGame();
            }
            else
            {
                TouchShip(h);
            }

            h.Seconds(1);
            ScoreManager.Instance.score = score;
            LoseShip(h);
            h.Seconds(3);
        }

        Assert.Equal("YOUR BEST GAMES: #1", panel.gameStatus.text);
        GameManager.Instance.OnHome();
        h.Seconds(2);
        h.Tap(h.Scene.Find("Canvas")!.transform.Find("LeaderboardButton")!.gameObject);
        h.Seconds(1);

        Assert.Equal("YOUR BEST GAMES", panel.subtitle.text);
        Assert.Equal(["#1", "#2", ""], panel.ranks.Take(3).Select(l => l.text));
        Assert.Equal(["90", "40", ""], panel.scores.Take(3).Select(l => l.text));
        Assert.Equal(string.Empty, panel.status.text);
        Assert.Equal([90, 40], new LocalBoard(BoardFile, new MemoryLog()).Games.Select(g => g.Score));
    }

    [Fact]
    public void AnEmptyListSaysSo()
    {
        using var h = new GameHarness();
        h.Seconds(1);
        var panel = Panel(h);

        h.Tap(h.Scene.Find("Canvas")!.transform.Find("LeaderboardButton")!.gameObject);
        h.Seconds(1);

        Assert.Equal("NO FINISHED GAMES YET", panel.status.text);
        Assert.All(panel.scores, l => Assert.Equal(string.Empty, l.text));
    }

    private static LeaderboardPanel Panel(GameHarness h) => h.Scene.Find("Canvas")!.transform.Find("Leaderboard")!.gameObject.GetComponent<LeaderboardPanel>()!;
}
