/*
 * Plays the path from home through a game to the loss of the ship and out again by restart or
 * home, and checks what the interface shows on the way. TouchShip starts a game, LoseShip ends it,
 * and the game-over panel follows after a delay; its two buttons lead to a new game or back home.
 * Steps are separated by runs of frames or seconds because the elements slide and the dim layer
 * fades, so a check made too early sees them in between. AssertScreen holds the expected layout of
 * the four resting states.
 */
namespace Nebulon.Tests.Interface;

using Nebulon.Game;
using Nebulon.Platform;
using static Nebulon.Tests.Interface.Screens;

public class GameOverFlowTests
{
    /// <summary>
    /// Black at an alpha of 150 out of 255, about 59 percent, which is the layer's colour once its
    /// fade is over.
    /// </summary>
    private static readonly Color32 Dimmed = new(0, 0, 0, 150);

    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    public void TheGameOverPanelComesHalfASecondOfGameTimeAfterTheLoss(int pausedFrames)
    {
        using var h = Home();
        TouchShip(h);
        h.Seconds(1);
        LoseShip(h);
        h.Frames(10);
        // The pause falls inside the delay. With 120 frames at time scale 0 the panel must come no
        // earlier than with none, which shows that the delay counts game time.
        h.Clock.TimeScale = 0;
        h.Frames(pausedFrames);
        h.Clock.TimeScale = 1;
        // The unpaused frames add up to 10 + 19 = 29 here and to 31 after the next two, on either
        // side of the 30 that make half a second at 60 frames a second.
        h.Frames(19);
        Assert.False(Ui.gameOverScreen.ActiveSelf);
        Assert.False(Ui.gamePlayLayer.ActiveSelf);
        h.Frames(2);
        Assert.True(Ui.gameOverScreen.ActiveSelf);
        Assert.True(Ui.gamePlayLayer.ActiveSelf);
    }

    [Theory]
    [InlineData("RestartButton", 12)]
    [InlineData("RestartButton", 30)]
    [InlineData("HomeButton", 12)]
    [InlineData("HomeButton", 30)]
    public void ATapWhileThePanelStillSlidesInSendsItOutForGoodAndTheShipCanBeGrabbed(string button, int framesIn)
    {
        using var h = Home();
        TouchShip(h);
        h.Seconds(1);
        LoseShip(h);
        h.Seconds(0.5);
        // Waits for the exact frame in which the panel appears, so that framesIn counts from the
        // start of its slide.
        while (!Ui.gameOverScreen.ActiveSelf)
        {
            h.Frames();
        }

        h.Frames(framesIn);
        // Makes sure that the tap really comes in mid-slide; a panel already at rest would not
        // test the interruption.
        Assert.Equal("between", Where("GameOverPanel"));
        h.Tap(Ui.gameOverPanelRectTransform.Find(button)!.gameObject);
        Assert.Equal(button == "HomeButton", UIManager.AtHome);

        // Two seconds leave time for the interrupted slide to bring the panel back if it were
        // still running against the slide out.
        h.Seconds(2);
        Assert.Equal("out", Where("GameOverPanel"));
        Assert.False(Ui.gamePlayLayer.ActiveSelf, "the dim layer stayed over the field");

        // The next game's ship takes a press: a home tap starts the game with it, a restart fires.
        var starts = 0;
        void Started() => starts++;
        // The event is static and outlives this game, so the handler is taken off in the finally
        // block even when the touch fails.
        GameManager.OnStartGame += Started;
        try
        {
            TouchShip(h);
        }
        finally
        {
            GameManager.OnStartGame -= Started;
        }

        // After the home button the touch raises OnStartGame once; after a restart the game is
        // already under way, so the count stays 0.
        Assert.Equal(button == "HomeButton" ? 1 : 0, starts);
        Assert.False(UIManager.AtHome);
    }

    [Theory]
    [InlineData(true, "NEW HIGH SCORE")]
    [InlineData(false, "BEAT THE HIGH SCORE!")]
    public void ThePanelShowsTheHudScoreAndTheMessageOfTheMomentItComes(bool beaten, string message)
    {
        using var h = Home();
        TouchShip(h);
        h.Seconds(1);
        LoseShip(h);

        // Both are read when the panel comes, not when the ship is lost.
        ScoreManager.Instance.highScoreInCurrentPlay = beaten;
        // The text is set by hand, without AddScore, so a match on the panel shows that it copies
        // the HUD's label.
        Ui.scoreText.text = "137";
        h.Seconds(1);
        Assert.Equal("137", Ui.gameOverScoreText.text);
        Assert.Equal(message, Ui.gameOverMessageText.text);
    }

    [Fact]
    public void TheHudShowsTheStoredBestAndARestartResetsLifeAndScore()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("HIGH_SCORE", 250);
        using var h = Home(settings);
        Assert.Equal("250", Ui.highScoreText.text);
        Assert.Equal("0", Ui.scoreText.text);
        Assert.Equal(Ship.Instance.initialLife, Ui.lifeBar.Value);

        TouchShip(h);
        h.Seconds(1);
        ScoreManager.Instance.AddScore(7);
        Assert.Equal("7", Ui.scoreText.text);
        LoseShip(h);
        // The bar has to have dropped first, or the check for a full bar after the restart would
        // prove nothing.
        Assert.True(Ui.lifeBar.Value < Ship.Instance.initialLife);
        h.Seconds(2);

        h.Tap(Ui.gameOverPanelRectTransform.Find("RestartButton")!.gameObject);
        Assert.Equal(Ship.Instance.initialLife, Ui.lifeBar.Value);
        Assert.Equal("0", Ui.scoreText.text);
        Assert.True(PlayPause().interactable);
    }

    [Theory]
    [InlineData("RestartButton")]
    [InlineData("HomeButton")]
    public void EachElementStandsWhereTheScreenWantsIt(string leaveBy)
    {
        using var h = Home();
        AssertScreen("home");

        TouchShip(h);
        h.Seconds(1);
        AssertScreen("playing");

        LoseShip(h);
        h.Seconds(2);
        AssertScreen("game over");

        h.Tap(Ui.gameOverPanelRectTransform.Find(leaveBy)!.gameObject);
        // Read straight after the tap, with no time run in between; 1.2 seconds later the layer
        // must be hidden.
        Assert.True(Ui.gamePlayLayer.ActiveSelf, "the layer fades before it hides");
        h.Seconds(1.2);
        AssertScreen(leaveBy == "RestartButton" ? "restart" : "home");
        if (leaveBy == "HomeButton")
        {
            // The next touch on the ship starts a new game.
            TouchShip(h);
            h.Seconds(1);
            AssertScreen("playing");
        }
    }

    private static Button PlayPause() => Ui.playPauseButtonRectTransform.gameObject.GetComponent<Button>()!;

    /// <summary>
    /// Compares the whole screen with one named state. The expected places and the names are
    /// parallel arrays, so an element added to one needs its entry at the same index in the other
    /// and in all four rows.
    /// </summary>
    private static void AssertScreen(string state)
    {
        // Title and instruction, info button, life bar panel, score panel, play/pause, game-over panel, ship.
        var expected = state switch
        {
            "home" => new[] { "in", "in", "in", "out", "out", "out", "out", "in" },
            "playing" => new[] { "out", "out", "out", "in", "in", "in", "out", null },
            "game over" => new[] { "out", "out", "in", "out", "in", "out", "in", "out" },
            "restart" => new[] { "out", "out", "out", "in", "in", "in", "out", "in" },
            _ => throw new ArgumentException(state),
        };
        string[] names = ["GameTitle", "GameStartInstruction", "infoButton", "HealthPanel", "ScorePanel", "PlayPauseButton", "GameOverPanel", "Ship"];
        for (var i = 0; i < names.Length; i++)
        {
            // A null leaves the place unchecked, as for the ship in "playing", the one thing that
            // sets that row apart from "restart".
            if (expected[i] != null)
            {
                Assert.True(expected[i] == Where(names[i]), $"{state}: {names[i]} should be {expected[i]}, is {Where(names[i])}");
            }
        }

        var over = state == "game over";
        Assert.Equal(over, Ui.gamePlayLayer.ActiveSelf);
        if (over)
        {
            Assert.Equal(Dimmed, Ui.gamePlayLayerImage.color);
            Assert.True(Ui.gameOverScreen.ActiveSelf);
        }

        // The play/pause button and the ship are out of use only at game over, while gameStarted
        // stays true there and is false only at home.
        Assert.Equal(!over, PlayPause().interactable);
        Assert.Equal(!over, Ship.Instance.gameObject.ActiveSelf);
        Assert.Equal(state == "home", UIManager.AtHome);
        Assert.Equal(state != "home", GameManager.gameStarted);
    }
}
