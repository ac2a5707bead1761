/*
 * Drives a whole game through taps and key presses, then checks the clock, the sliding panels and
 * the flags and texts they leave behind. Tests start from Home or from Playing, which adds a touch
 * on the ship, and move on by letting harness time run so that slides can land. Where compares an
 * element with its authored places, so "in" or "out" means a finished slide and "between" fails
 * the check. Game state is read through statics such as UIManager.Instance and
 * ExitConfirmPanel.previousToExit, so a harness must exist before anything here touches the
 * screen.
 */
namespace Nebulon.Tests.Pause;

using Nebulon.Game;
using Nebulon.Platform;
using static Nebulon.Tests.Interface.Screens;

/// <summary>Pausing, quitting a game from pause, and leaving the program, as a player taps through them.</summary>
public sealed class PauseFlowTests
{
    /// <summary>
    /// 27 is the character code of Escape, which serves as the back key.
    /// </summary>
    private const int BackKey = 27;
    /// <summary>
    /// Black at alpha 150 of 255, roughly 59% opaque, so the game stays visible beneath a pause or
    /// an exit question.
    /// </summary>
    private static readonly Color32 Dimmed = new(0, 0, 0, 150);

    /// <summary>
    /// Looked up anew on each use, because the button belongs to the scene of the harness running
    /// at that moment; a static field would keep hold of an earlier test's object.
    /// </summary>
    private static GameObject PlayPause => Ui.playPauseButtonRectTransform.gameObject;

    /// <summary>
    /// The harness goes on running frames while the time scale is 0, so a panel that still arrives
    /// cannot be moving on game time, which is shown to stand still over the same second.
    /// </summary>
    [Fact]
    public void PausingStopsTheGameWhileThePanelSlidesInOnRealTimeAndResumingLetsItGo()
    {
        using var h = Playing();
        var icon = PlayPause.GetComponent<PausePlay>()!;
        Assert.Same(icon.pauseIcon, icon.icon.sprite);

        h.Tap(PlayPause);
        Assert.Equal(0f, h.Clock.TimeScale);
        Assert.Same(icon.playIcon, icon.icon.sprite);
        var gameTime = h.Clock.Time;
        var rocks = Rocks(h);
        // Without a rock in play the comparison of positions below would pass on two empty lists
        // and prove nothing.
        Assert.NotEmpty(rocks);
        // ToList takes the positions now; left as a lazy query, they would be read only at the
        // comparison, after the second has passed, and would match even if the rocks had moved.
        var where = rocks.Select(r => r.transform.Position).ToList();
        h.Seconds(1);

        Assert.Equal("in", Where("PausePanel"));
        Assert.True(Ui.gamePlayLayer.ActiveSelf);
        Assert.Equal(Dimmed, Ui.gamePlayLayerImage.color);
        Assert.Equal(gameTime, h.Clock.Time);
        Assert.Equal(where, rocks.Select(r => r.transform.Position).ToList());

        // The button stays above the layer, so the game can be resumed.
        h.Tap(PlayPause);
        Assert.Equal(1f, h.Clock.TimeScale);
        Assert.Same(icon.pauseIcon, icon.icon.sprite);
        h.Seconds(1);
        Assert.Equal("out", Where("PausePanel"));
        Assert.False(Ui.gamePlayLayer.ActiveSelf);
        Assert.True(h.Clock.Time > gameTime);
    }

    /// <summary>
    /// Walks the quit question twice, first cancelled and then confirmed, to show that the cancel
    /// leaves nothing behind that upsets the confirm or a later exit question.
    /// </summary>
    [Fact]
    public void ACancelledQuitReturnsToPauseAndAConfirmedOneStartsOverFromHome()
    {
        using var h = Playing();
        // Gives the score a value other than 0, so that the reset after the confirmed quit can be
        // told from a score that never changed.
        ScoreManager.Instance.AddScore(42);
        h.Tap(PlayPause);
        h.Seconds(1);
        h.Tap(Ui.pausePanel.Find("QuitButton")!.gameObject);
        h.Seconds(1);
        Assert.Equal(("out", "in"), (Where("PausePanel"), Where("ExitConfirmPanel")));
        Assert.Equal("ARE YOU SURE YOU WANT TO QUIT?!", ExitConfirmPanel.confirmationMessage.text);
        // The remembered screen decides what the answer does: from "pause", cancel brings the
        // pause panel back and confirm goes home, while from "home" or "gameover" confirm ends the
        // program.
        Assert.Equal("pause", ExitConfirmPanel.previousToExit);

        h.Tap(Ui.exitConfirmPanel.Find("CancelButton")!.gameObject);
        h.Seconds(1);
        Assert.Equal(("in", "out"), (Where("PausePanel"), Where("ExitConfirmPanel")));
        Assert.Equal(0f, h.Clock.TimeScale);
        Assert.Equal(Dimmed, Ui.gamePlayLayerImage.color);
        Assert.Equal("ARE YOU SURE YOU WANT TO EXIT?!", ExitConfirmPanel.confirmationMessage.text);

        h.Tap(Ui.pausePanel.Find("QuitButton")!.gameObject);
        h.Seconds(1);
        h.Tap(Ui.exitConfirmPanel.Find("ConfirmButton")!.gameObject);
        // The state is checked straight after the tap, before any wait: the reset belongs to the
        // press itself and only the slides need the time that follows.
        Assert.Equal(1f, h.Clock.TimeScale);
        Assert.Equal(0, ScoreManager.Instance.score);
        Assert.False(GameManager.gameStarted);
        Assert.True(UIManager.AtHome);
        var button = PlayPause.GetComponent<PausePlay>()!;
        Assert.Same(button.pauseIcon, button.icon.sprite);
        h.Seconds(1.5);
        Assert.Equal(("out", "out"), (Where("PausePanel"), Where("ExitConfirmPanel")));
        Assert.Equal(("in", "in", "out", "out"), (Where("GameTitle"), Where("Ship"), Where("HealthPanel"), Where("PlayPauseButton")));
        Assert.False(Ui.gamePlayLayer.ActiveSelf);
        // Confirming here gives up the game only; the program has not been asked to end.
        Assert.False(h.Os.QuitRequested);

        // After the cancelled quit, the back key asks to leave the program.
        h.Key(BackKey);
        h.Seconds(1);
        Assert.Equal("in", Where("ExitConfirmPanel"));
        Assert.Equal("ARE YOU SURE YOU WANT TO EXIT?!", ExitConfirmPanel.confirmationMessage.text);
        h.Tap(Ui.exitConfirmPanel.Find("CancelButton")!.gameObject);
        h.Seconds(1);

        TouchShip(h);
        Assert.True(GameManager.gameStarted);
        h.Seconds(1);
        Assert.Equal(("in", "in"), (Where("HealthPanel"), Where("PlayPauseButton")));
    }

    /// <summary>
    /// Pause is tapped right after the ship is lost, before the game-over panel has had its time to
    /// come in, so the quit has to cancel an arrival that is still pending.
    /// </summary>
    [Fact]
    public void AQuitWhileTheShipIsBeingLostCallsTheGameOverPanelOff()
    {
        using var h = Playing();
        LoseShip(h);
        h.Tap(PlayPause);
        h.Seconds(1);
        h.Tap(Ui.pausePanel.Find("QuitButton")!.gameObject);
        h.Seconds(1);
        h.Tap(Ui.exitConfirmPanel.Find("ConfirmButton")!.gameObject);
        // Two seconds is the wait after which other tests here find the game-over panel in place,
        // so one that was not called off would show by now.
        h.Seconds(2);

        Assert.True(UIManager.AtHome);
        Assert.False(Ui.gameOverScreen.ActiveSelf);
        Assert.False(Ui.gamePlayLayer.ActiveSelf);
        Assert.True(PlayPause.GetComponent<Button>()!.interactable);
        Assert.True(Ship.Instance.gameObject.ActiveSelf, "the lost ship stayed away");
        Assert.Equal(Ship.Instance.initialLife, Ship.Instance.life);
        TouchShip(h);
        h.Seconds(1);
        Assert.True(GameManager.gameStarted);
        Assert.Equal("in", Where("PlayPauseButton"));
    }

    /// <summary>
    /// Resuming skips the answer to the question, so it must do the clean-up that cancel does:
    /// close the question, clear the layer and put the EXIT wording back.
    /// </summary>
    [Fact]
    public void ThePlayPauseButtonDuringTheQuitQuestionResumesAndClosesIt()
    {
        using var h = Playing();
        h.Tap(PlayPause);
        h.Seconds(1);
        h.Tap(Ui.pausePanel.Find("QuitButton")!.gameObject);
        h.Seconds(1);

        h.Tap(PlayPause);
        Assert.Equal(1f, h.Clock.TimeScale);
        h.Seconds(1);
        Assert.Equal(("out", "out"), (Where("PausePanel"), Where("ExitConfirmPanel")));
        Assert.False(Ui.gamePlayLayer.ActiveSelf);
        Assert.True(GameManager.gameStarted);
        Assert.Equal("ARE YOU SURE YOU WANT TO EXIT?!", ExitConfirmPanel.confirmationMessage.text);
    }

    /// <summary>Where a game in progress stands.</summary>
    public enum InGame
    {
        Playing,
        Paused,
        GameOver,
    }

    [Theory]
    [InlineData(InGame.Playing)]
    [InlineData(InGame.Paused)]
    [InlineData(InGame.GameOver)]
    public void TheBackKeyDoesNothingOutsideTheHomeScreen(InGame screen)
    {
        using var h = Playing();
        // Playing needs no step of its own, since the harness already stands in a running game.
        if (screen == InGame.Paused)
        {
            h.Tap(PlayPause);
        }
        else if (screen == InGame.GameOver)
        {
            LoseShip(h);
        }

        h.Seconds(2);
        // Whether the layer is showing depends on the case, for instance on when paused, so the
        // check is that the key leaves it as it was.
        var layer = Ui.gamePlayLayer.ActiveSelf;
        h.Key(BackKey);
        h.Seconds(1);
        Assert.Equal("out", Where("ExitConfirmPanel"));
        Assert.Equal(string.Empty, ExitConfirmPanel.previousToExit);
        Assert.Equal(layer, Ui.gamePlayLayer.ActiveSelf);
        Assert.False(h.Os.QuitRequested);
    }

    /// <summary>
    /// The question can be raised over the bare home screen or over the opened about panel, and
    /// cancel must leave whichever of the two was there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBackKeyAtHomeAsksToLeaveAndCancelReturnsToTheScreenBefore(bool overAbout)
    {
        using var h = Home();
        if (overAbout)
        {
            h.Tap(Ui.infoButton.gameObject);
            h.Seconds(1);
        }

        h.Key(BackKey);
        h.Seconds(1);
        Assert.Equal("in", Where("ExitConfirmPanel"));
        Assert.Equal("home", ExitConfirmPanel.previousToExit);
        Assert.Equal(Dimmed, Ui.gamePlayLayerImage.color);

        h.Tap(Ui.exitConfirmPanel.Find("CancelButton")!.gameObject);
        h.Seconds(1);
        Assert.Equal("out", Where("ExitConfirmPanel"));
        Assert.False(Ui.gamePlayLayer.ActiveSelf);
        Assert.True(UIManager.AtHome);
        // A left offset of 0 is the about panel's opened place, so this expects it open in the one
        // case and not open in the other.
        Assert.Equal(overAbout, Ui.aboutUsRectTransform.OffsetMin.X == 0);
        Assert.False(h.Os.QuitRequested);
    }

    /// <summary>
    /// Both routes show the EXIT wording and request the end of the program only once confirmed,
    /// unlike the quit from pause.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConfirmingFromHomeOrGameOverEndsTheProgram(bool fromGameOver)
    {
        using var h = Home();
        if (!fromGameOver)
        {
            h.Key(BackKey);
        }
        else
        {
            TouchShip(h);
            h.Seconds(1);
            LoseShip(h);
            h.Seconds(2);
            h.Tap(Ui.gameOverPanelRectTransform.Find("ExitButton")!.gameObject);
            Assert.Equal("gameover", ExitConfirmPanel.previousToExit);
        }

        h.Seconds(1);
        Assert.Equal("ARE YOU SURE YOU WANT TO EXIT?!", ExitConfirmPanel.confirmationMessage.text);
        Assert.False(h.Os.QuitRequested);
        h.Tap(Ui.exitConfirmPanel.Find("ConfirmButton")!.gameObject);
        Assert.True(h.Os.QuitRequested);
    }

    [Fact]
    public void CancellingTheExitFromGameOverBringsThePanelBack()
    {
        using var h = Playing();
        LoseShip(h);
        h.Seconds(2);
        h.Tap(Ui.gameOverPanelRectTransform.Find("ExitButton")!.gameObject);
        h.Seconds(1);
        Assert.Equal(("out", "in"), (Where("GameOverPanel"), Where("ExitConfirmPanel")));
        h.Tap(Ui.exitConfirmPanel.Find("CancelButton")!.gameObject);
        h.Seconds(2);
        Assert.Equal(("in", "out"), (Where("GameOverPanel"), Where("ExitConfirmPanel")));
        Assert.True(Ui.gamePlayLayer.ActiveSelf);
    }

    /// <summary>
    /// Hands over a harness with a game running and two seconds for the game's panels to slide in.
    /// The caller owns it and disposes of it with using.
    /// </summary>
    private static GameHarness Playing()
    {
        var h = Home();
        TouchShip(h);
        h.Seconds(2);
        return h;
    }

    /// <summary>
    /// Gathers the live rocks by walking down from each root of the scene, so a rock is found at
    /// whatever depth it hangs.
    /// </summary>
    private static List<GameObject> Rocks(GameHarness h)
    {
        var list = new List<GameObject>();
        foreach (var root in h.Scene.Roots)
        {
            Collect(root, list);
        }

        return list;
    }

    /// <summary>
    /// Adds the object itself if it qualifies, then descends in either case, because a rock may sit
    /// under a parent that is not one. Destroyed objects are left out, but inactive ones are not
    /// filtered.
    /// </summary>
    private static void Collect(GameObject obj, List<GameObject> list)
    {
        if (obj.CompareTag(Tags.Asteroid) && !obj.IsDestroyed)
        {
            list.Add(obj);
        }

        foreach (var child in obj.transform.Children)
        {
            Collect(child.gameObject, list);
        }
    }
}
