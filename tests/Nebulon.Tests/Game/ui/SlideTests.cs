/*
 * Runs the menu slides, the dim layer and the blinking start instruction in a game that the test
 * steps by hand, and checks where each element stands after a number of frames. A test gets its
 * game from Home(), starts a movement either by touching the ship or by calling a Ui method, then
 * steps frames and compares places by name: Where gives "in" or "out" for an element at one of its
 * two ends. Two kinds of time matter throughout: game slides follow the clock's TimeScale and stop
 * at 0, while real slides and the fade-in go on. Several tests depend on the exact frame in which
 * a slide lands, since its closing effect comes one frame later.
 */
namespace Nebulon.Tests.Interface;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;
using static Nebulon.Tests.Interface.Screens;

public class SlideTests
{
    /// <summary>
    /// A position set by hand after a slide; a slide that still wrote to the element would replace
    /// it and fail the comparison.
    /// </summary>
    private static readonly Vector3 Probe = new(11, 22, 33);

    /// <summary>
    /// One touch on the ship moves all six elements, three in and three out, so each case replays
    /// the same start and follows one name. The loop gives up after 120 frames, which turns a slide
    /// that never lands into a failed comparison instead of an endless test.
    /// </summary>
    [Theory]
    [InlineData("HealthPanel", "in")]
    [InlineData("ScorePanel", "in")]
    [InlineData("PlayPauseButton", "in")]
    [InlineData("GameTitle", "out")]
    [InlineData("GameStartInstruction", "out")]
    [InlineData("infoButton", "out")]
    public void GameStartSlidesLandExactlyOnTheirPlaceAndEndOneFrameLater(string name, string place)
    {
        using var h = Home();
        Assert.NotEqual(place, Where(name));
        var p = Ship.Instance.transform.Position;
        h.PointerDown(p);
        var frames = 0;
        do
        {
            h.Frames();
            frames++;
        }
        while (Where(name) != place && frames < 120);

        Assert.Equal(place, Where(name));
        Assert.True(frames > 20, $"landed after {frames} frames, too soon for a half-second slide");

        // Nothing writes the element any more: moved by hand, it stays.
        Element(name).AnchoredPosition3D = Probe;
        // The probe is set in the very frame of landing, so these three frames include the one in
        // which the slide ends. That last step must therefore not write the position again.
        h.Frames(3);
        Assert.Equal(Probe, Element(name).AnchoredPosition3D);
    }

    /// <summary>
    /// The panel is shared by two questions. Its text may change back only once the panel is out of
    /// view, or the player would see the wrong question while it slides away.
    /// </summary>
    [Fact]
    public void ClosingTheConfirmationPutsTheExitQuestionBackOneFrameAfterItLands()
    {
        using var h = Home();
        Ui.PauseToQuit();
        h.Frames(40);
        Assert.Equal("in", Where("ExitConfirmPanel"));
        Assert.Equal(ExitConfirmPanel.QuitQuestion, ExitConfirmPanel.confirmationMessage.text);

        Ui.ExitConfirmOut();
        // Leaves in the first frame that finds the panel out, so the check after the loop looks at
        // the landing frame itself and the next one at the frame after.
        while (Where("ExitConfirmPanel") != "out")
        {
            Assert.Equal(ExitConfirmPanel.QuitQuestion, ExitConfirmPanel.confirmationMessage.text);
            h.Frames();
        }

        Assert.Equal(ExitConfirmPanel.QuitQuestion, ExitConfirmPanel.confirmationMessage.text);
        h.Frames();
        Assert.Equal(ExitConfirmPanel.ExitQuestion, ExitConfirmPanel.confirmationMessage.text);
    }

    /// <summary>
    /// The panel is already out when it is sent out. The "?" marks the text as untouched: it must
    /// survive 25 frames and be replaced by frame 35, which shows that the slide is neither skipped
    /// nor cut short for having no distance to cover.
    /// </summary>
    [Fact]
    public void ASlideOfAnElementAlreadyThereTakesItsFullTimeAndStillHasItsEffect()
    {
        using var h = Home();
        ExitConfirmPanel.confirmationMessage.text = "?";
        Ui.ExitConfirmOut();
        h.Frames(25);
        Assert.Equal("?", ExitConfirmPanel.confirmationMessage.text);
        Assert.Equal("out", Where("ExitConfirmPanel"));
        h.Frames(10);
        Assert.Equal(ExitConfirmPanel.ExitQuestion, ExitConfirmPanel.confirmationMessage.text);
    }

    /// <summary>
    /// Starts one slide of each kind with the clock stopped: the game-over panel must not move in
    /// 120 frames, while the confirmation panel arrives.
    /// </summary>
    [Fact]
    public void WhilePausedAGameSlideStandsStillAndARealSlideFinishes()
    {
        using var h = Home();
        h.Clock.TimeScale = 0;
        h.Frames();
        Ui.GameOverIn();
        Ui.ExitConfirmIn();
        // Read after the starting calls, because a slide makes its first move inside the call that
        // starts it.
        var held = Element("GameOverPanel").AnchoredPosition3D;
        h.Frames(120);
        Assert.Equal("in", Where("ExitConfirmPanel"));
        Assert.Equal(held, Element("GameOverPanel").AnchoredPosition3D);

        // The held slide was waiting, not dropped: with time running again it finishes without a
        // second call.
        h.Clock.TimeScale = 1;
        h.Frames(60);
        Assert.Equal("in", Where("GameOverPanel"));
    }

    /// <summary>
    /// The same number of moves is expected at 30, 60 and 144 frames a second and with game time
    /// stopped, so neither frame length nor TimeScale may enter the progress of these movements.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 1f)]
    [InlineData(1.0 / 30, 1f)]
    [InlineData(1.0 / 144, 1f)]
    [InlineData(1.0 / 60, 0f)]
    public void RealSlidesAndTheFadeInCountFramesNotSeconds(double frameStep, float timeScale)
    {
        using var h = Home();
        h.Clock.PhysicsStep = 0.02f;
        h.Clock.TimeScale = timeScale;
        h.Frames();
        Ui.ExitConfirmIn();
        Ui.LayerIn();

        // The first move is made inside the starting call.
        int moves = 1, slide = 0, fade = 0;
        // Each count is noted once, at the first arrival. The limit of 100 leaves a count at 0 if
        // its movement never ends, and the range checks then fail.
        while ((slide == 0 || fade == 0) && moves < 100)
        {
            h.Engine.Step(frameStep);
            moves++;
            if (slide == 0 && Where("ExitConfirmPanel") == "in")
            {
                slide = moves;
            }

            if (fade == 0 && Ui.gamePlayLayerImage.color == new Color32(0, 0, 0, 150))
            {
                fade = moves;
            }
        }

        // A half-second slide in steps of 0.02 takes 0.5 / 0.02 = 25 moves, or 26 when rounding
        // leaves the sum just short of 1. The fade's 39 or 40 moves come to nearly 0.8 s.
        Assert.InRange(slide, 25, 26);
        Assert.InRange(fade, 39, 40);
    }

    /// <summary>
    /// Takes two names out of the list of places. The health panel must stay where it is without
    /// keeping the score panel from sliding in during the same start.
    /// </summary>
    [Fact]
    public void AMissingNameLeavesItsElementAloneAndTheOthersMove()
    {
        using var h = Home();
        UsePlaces(Authored().Where(p => p.Name is not ("HealthPanel" or "Ship")).ToArray());
        var health = Ui.healthPanelRectTransform.AnchoredPosition3D;
        TouchShip(h);
        h.Seconds(1);
        Assert.Equal(health, Ui.healthPanelRectTransform.AnchoredPosition3D);
        Assert.Equal("in", Where("ScorePanel"));

        var ship = Ui.shipRectTransform.AnchoredPosition3D;
        // Setting the ship directly looks for a place too, and with no entry for it must leave the
        // position as it was.
        Ui.SetShipToInitial();
        Assert.Equal(ship, Ui.shipRectTransform.AnchoredPosition3D);
    }

    /// <summary>
    /// With the extra entry in front, the score panel must land on (-300, -200, 0); with it at the
    /// end, on the authored place.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OfTwoEntriesWithOneNameTheFirstIsUsed(bool extraFirst)
    {
        using var h = Home();
        var extra = new ObjectPosition { Name = "ScorePanel", initialPosition = new Vector3(0, 500, 0), targetPosition = new Vector3(-300, -200, 0) };
        var authoredIn = In("ScorePanel");
        var list = Authored().ToList();
        list.Insert(extraFirst ? 0 : list.Count, extra);
        UsePlaces(list.ToArray());
        TouchShip(h);
        h.Seconds(1);
        Assert.Equal(extraFirst ? extra.targetPosition : authoredIn, Ui.scorePanelRectTransform.AnchoredPosition3D);
    }

    [Fact]
    public void TheInstructionBlinksAtHomeAndEndsShownOnceAGameStarts()
    {
        using var h = Home();
        var seen = new HashSet<bool>();
        for (var i = 0; i < 30; i++)
        {
            h.Frames();
            seen.Add(Ui.instructionToStart.ActiveSelf);
        }

        // Two values in the set mean the instruction was both shown and hidden within the 30
        // frames.
        Assert.Equal(2, seen.Count);
        TouchShip(h);
        // Gives the blinking a quarter of a second to end; from then on every one of 60 frames
        // must show the instruction.
        h.Seconds(0.25);
        for (var i = 0; i < 60; i++)
        {
            Assert.True(Ui.instructionToStart.ActiveSelf);
            h.Frames();
        }
    }

    [Fact]
    public void TheDimLayerFadesInWhilePausedAndOutOnlyInGameTimeThenHides()
    {
        using var h = Home();
        h.Clock.TimeScale = 0;
        h.Frames();
        Ui.LayerIn();
        h.Frames(60);
        Assert.True(Ui.gamePlayLayer.ActiveSelf);
        Assert.Equal(new Color32(0, 0, 0, 150), Ui.gamePlayLayerImage.color);

        Ui.LayerOut();
        // Fading out follows game time, so 60 paused frames must leave even the alpha of 150
        // unchanged.
        h.Frames(60);
        Assert.True(Ui.gamePlayLayer.ActiveSelf);
        Assert.Equal(new Color32(0, 0, 0, 150), Ui.gamePlayLayerImage.color);

        h.Clock.TimeScale = 1;
        h.Frames(10);
        // On its way to clear white the layer stays its own black: the clear end adds no white.
        var midway = Ui.gamePlayLayerImage.color;
        Assert.True(midway is { r: 0, g: 0, b: 0, a: > 0 and < 150 }, $"midway {midway}");
        h.Frames(30);
        // After 40 running frames the fade is over: the layer is inactive and holds its exact end
        // colour, white with alpha 0.
        Assert.False(Ui.gamePlayLayer.ActiveSelf);
        Assert.Equal(new Color32(255, 255, 255, 0), Ui.gamePlayLayerImage.color);
    }

    [Fact]
    public void TheDimLayerOnlyEverDarkensTheDarkSkyThroughEveryFadeInAndOut()
    {
        using var h = Home();
        var sky = Color32.Hex("#050915");
        var seen = 0;

        // What the player sees where the layer lies over the sky: never lighter than the sky itself.
        void Watch(int frames, string step)
        {
            for (var i = 0; i < frames; i++)
            {
                h.Frames();
                // A hidden layer covers nothing, so its frames are neither checked nor counted in
                // seen.
                if (!Ui.gamePlayLayer.ActiveInHierarchy)
                {
                    continue;
                }

                var c = Ui.gamePlayLayerImage.color;
                var a = c.a / 255f;
                // Ordinary alpha blending of one channel. Black at alpha 150 turns the sky's blue
                // of 21 into about 8.6, which passes; white at alpha 10 would give 10 + 20.2 =
                // 30.2, above the limit of 21.5. The half step allowed covers rounding.
                float Over(byte layer, byte under) => (layer * a) + (under * (1 - a));
                Assert.True(
                    Over(c.r, sky.r) <= sky.r + 0.5f && Over(c.g, sky.g) <= sky.g + 0.5f && Over(c.b, sky.b) <= sky.b + 0.5f,
                    $"{step}, frame {i}: the layer {c} lightens the sky");
                seen++;
            }
        }

        TouchShip(h);
        h.Seconds(1);
        h.Tap(Ui.playPauseButtonRectTransform.gameObject);
        Watch(50, "pause");
        h.Tap(Ui.playPauseButtonRectTransform.gameObject);
        Watch(50, "resume");
        h.Tap(Ui.playPauseButtonRectTransform.gameObject);
        Watch(50, "pause again");
        h.Tap(Ui.pausePanel.Find("QuitButton")!.gameObject);
        Watch(50, "the quit question");
        h.Tap(Ui.exitConfirmPanel.Find("ConfirmButton")!.gameObject);
        Watch(50, "the quit");
        // The quit must have led back home, since the next touch on the ship is meant to start a
        // second game.
        Assert.True(UIManager.AtHome);
        h.Seconds(1);
        TouchShip(h);
        h.Seconds(1);
        LoseShip(h);
        Watch(90, "game over");
        h.Tap(Ui.gameOverPanelRectTransform.Find("HomeButton")!.gameObject);
        Watch(50, "home");
        h.Key(KeyCode.Escape);
        Watch(50, "the exit question");
        // Guards against passing with nothing checked: of the 440 frames watched, more than 200
        // must have shown the layer.
        Assert.True(seen > 200, $"the layer was up in only {seen} frames");
    }

    [Fact]
    public void TheAboutScreenFillsTheCanvasWhenInAndLeavesLeftKeepingItsHeight()
    {
        using var h = Home();
        var about = Ui.aboutUsRectTransform;
        Span<Vector3> corners = stackalloc Vector3[4];
        about.GetWorldCorners(corners);
        // Compares a right-hand corner with the left edge of the view, taken as the negative of
        // its right edge because the view is centred on zero.
        Assert.True(corners[2].X < -UIManager.screenTopRightCorner.X, "the About screen starts left of the view");

        Ui.AboutUsIn();
        h.Seconds(1);
        Assert.Equal(Vector2.Zero, about.OffsetMin);
        Assert.Equal(Vector2.Zero, about.OffsetMax);
        Assert.Equal(new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight), about.Size);

        // Insets of 40 at top and bottom make the height differ from the canvas, so a slide out
        // that reset the vertical offsets would show.
        about.OffsetMin = new Vector2(0, 40);
        about.OffsetMax = new Vector2(0, -40);
        Ui.AboutUsOut();
        h.Seconds(1);
        // Both horizontal offsets end at the same value, so the screen moves left by 1800 and
        // keeps its width.
        Assert.Equal(-1800, about.OffsetMin.X, 3);
        Assert.Equal(-1800, about.OffsetMax.X, 3);
        Assert.Equal(40, about.OffsetMin.Y, 3);
        Assert.Equal(-40, about.OffsetMax.Y, 3);
    }
}
