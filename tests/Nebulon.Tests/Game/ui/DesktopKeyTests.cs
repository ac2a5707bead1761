/*
 * Sends keys, pointer events and focus changes into a running game and judges a pause by two
 * signs: Clock.TimeScale, which is 0 or 1 a frame after the input, and the place of the pause
 * panel, which gets a second to slide. Tests begin at home or from Playing(), which touches the
 * ship to start a game first.
 */
namespace Nebulon.Tests.Pause;

using Nebulon.Game;
using Nebulon.Platform;
using static Nebulon.Tests.Interface.Screens;

/// <summary>The desktop's keys and the window's focus: P and a gamepad's Start press the play/pause button, the
/// gamepad's east button is the back key, a window that loses the focus pauses a running game, and a click that
/// comes and goes within one frame still clicks.</summary>
public sealed class DesktopKeyTests
{
    private static GameObject PlayPause => Ui.playPauseButtonRectTransform.gameObject;

    public static TheoryData<string> States => new() { "home", "game over", "exit from home" };

    [Theory]
    [InlineData(KeyCode.P)]
    [InlineData(KeyCode.GamepadStart)]
    public void ThePauseKeyPausesAGameAndResumesItFromThePausePanel(int key)
    {
        using var h = Playing();

        h.Key(key);
        h.Frames();
        Assert.Equal(0f, h.Clock.TimeScale);
        // The panel has to arrive while the time scale is 0, so its slide cannot run on scaled
        // game time.
        h.Seconds(1);
        Assert.Equal("in", Where("PausePanel"));

        h.Key(key);
        h.Frames();
        Assert.Equal(1f, h.Clock.TimeScale);
        h.Seconds(1);
        Assert.Equal("out", Where("PausePanel"));
    }

    [Theory]
    [MemberData(nameof(States))]
    public void ThePauseKeyAndALostFocusDoNothingWhereThePauseButtonCannotBePressed(string state)
    {
        // Home needs no further step, game over takes a started game and a lost ship, and the last
        // state opens the exit panel with the back key.
        using var h = Home();
        if (state == "game over")
        {
            TouchShip(h);
            h.Seconds(2);
            LoseShip(h);
            h.Seconds(2);
        }
        else if (state == "exit from home")
        {
            h.Key(KeyCode.Escape);
            h.Seconds(1);
        }

        h.Key(KeyCode.P);
        h.Frames();
        h.Engine.Input.Send(new InputEvent(InputEventKind.FocusLost, 0, default, 0));
        h.Seconds(1);

        // One check covers both inputs: a pause made by P would outlast the lost focus, which
        // never resumes a game.
        Assert.Equal(1f, h.Clock.TimeScale);
        Assert.Equal("out", Where("PausePanel"));
    }

    [Fact]
    public void LosingTheFocusPausesARunningGameAndNeverResumesAPausedOne()
    {
        using var h = Playing();

        h.Engine.Input.Send(new InputEvent(InputEventKind.FocusLost, 0, default, 0));
        h.Frames();
        Assert.Equal(0f, h.Clock.TimeScale);
        var icon = PlayPause.GetComponent<PausePlay>()!;
        Assert.Same(icon.playIcon, icon.icon.sprite);
        h.Seconds(1);
        Assert.Equal("in", Where("PausePanel"));

        // If a second loss were handled as a press of the button, it would toggle the pause and
        // set the time scale back to 1.
        h.Engine.Input.Send(new InputEvent(InputEventKind.FocusLost, 0, default, 0));
        h.Seconds(1);
        Assert.Equal(0f, h.Clock.TimeScale);
        Assert.Equal("in", Where("PausePanel"));
    }

    [Fact]
    public void TheGamepadsEastButtonIsTheBackKeyAtHomeAndNowhereElse()
    {
        // The block ends this game before the next one starts, because Where takes no harness and
        // so cannot be told which of two games to look at.
        using (var h = Home())
        {
            h.Key(KeyCode.GamepadEast);
            h.Seconds(1);
            Assert.Equal("in", Where("ExitConfirmPanel"));
            Assert.Equal("home", ExitConfirmPanel.previousToExit);
        }

        using var p = Playing();
        p.Key(KeyCode.GamepadEast);
        p.Seconds(1);
        Assert.Equal("out", Where("ExitConfirmPanel"));
    }

    [Fact]
    public void ThePausePanelsFireSwitchKeepsFiringWithoutHoldingInTheSettings()
    {
        var settings = new MemorySettingsStore();
        using (var h = new GameHarness(settings: settings))
        {
            h.Seconds(1);
            TouchShip(h);
            h.Seconds(2);
            h.Tap(PlayPause);
            h.Seconds(1);
            var button = Ui.pausePanel.Find("FireButton")!.gameObject;
            var fire = button.GetComponent<FireSwitch>()!;
            // Nothing is stored before the first tap, so the hold text shown here is the default
            // and not a saved choice.
            Assert.Equal((FireSwitch.HoldText, false), (fire.caption.text, settings.HasKey(InputSystem.FireWithoutHoldingKey)));

            h.Tap(button);
            // The fallback is the opposite of the expected value, 0 here and 1 after the second
            // tap, so a key that was never written fails the check.
            Assert.Equal((FireSwitch.AutoText, 1), (fire.caption.text, settings.GetInt(InputSystem.FireWithoutHoldingKey, 0)));
            h.Tap(button);
            Assert.Equal((FireSwitch.HoldText, 0), (fire.caption.text, settings.GetInt(InputSystem.FireWithoutHoldingKey, 1)));
        }

        // The next start shows what was kept.
        settings.SetInt(InputSystem.FireWithoutHoldingKey, 1);
        using var next = new GameHarness(settings: settings);
        next.Frames(2);
        Assert.Equal(FireSwitch.AutoText, Ui.pausePanel.Find("FireButton")!.gameObject.GetComponent<FireSwitch>()!.caption.text);
    }

    [Fact]
    public void APressAndReleaseInOneFrameClickTheButton()
    {
        using var h = Playing();
        var centre = GameHarness.Centre(PlayPause);

        // No frame runs between the two events, so the button has to see the whole click in the
        // single frame that follows.
        h.PointerDown(centre);
        h.PointerUp(centre);
        h.Frames();

        Assert.Equal(0f, h.Clock.TimeScale);
    }

    /// <summary>
    /// Returns a started game after two seconds, enough for the play/pause button to be in place;
    /// the caller disposes of it.
    /// </summary>
    private static GameHarness Playing()
    {
        var h = Home();
        TouchShip(h);
        h.Seconds(2);
        return h;
    }
}
