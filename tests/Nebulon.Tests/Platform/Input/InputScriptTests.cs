/*
 * These tests cover the replay script from text to effect. Parsing is checked through the events
 * it yields and the message a bad line raises, and ToViewPixels through fixed points. The last
 * test joins the parts: it builds a drag from the ship's own screen position, applies the script
 * before each game frame, and compares the ship's path with the pointer's.
 */
namespace Nebulon.Tests.Rendering;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The replay script: what each line becomes, what a bad line says, and a drag replayed on the real game.</summary>
public class InputScriptTests
{
    [Fact]
    public void LinesBecomeEventsInFrameOrderWithCommentsAndBlankLinesSkipped()
    {
        var script = InputScript.Parse(
            """
            # a warm-up, then a tap with a second finger
            5 key escape
            3 down 10 20      # first press
            3 move 11.5 21 2

            4 up 12 22
            6 key 80
            6 key space
            """);

        // Events come out by frame, not by line: the key at frame 5 is written first but follows
        // the frame 4 release. Within one frame the written order holds, so key 80, which is P,
        // stays ahead of space.
        Assert.Equal(
            new[]
            {
                new ScriptEvent(3, InputEventKind.PointerDown, 0, new Vector2(10, 20), 0),
                new ScriptEvent(3, InputEventKind.PointerMove, 2, new Vector2(11.5f, 21), 0),
                new ScriptEvent(4, InputEventKind.PointerUp, 0, new Vector2(12, 22), 0),
                new ScriptEvent(5, InputEventKind.KeyDown, 0, default, KeyCode.Escape),
                new ScriptEvent(6, InputEventKind.KeyDown, 0, default, KeyCode.P),
                new ScriptEvent(6, InputEventKind.KeyDown, 0, default, KeyCode.Space),
            },
            script.Events);
        Assert.Equal(6, script.LastFrame);
    }

    [Fact]
    public void ADragPressesMovesOnceAFrameAndLetsGoAtTheEndPoint()
    {
        // The fields are frame, start, end, number of frames and pointer. Over 4 frames the
        // pointer goes from (100, 200) to (140, 100), which is (10, -25) a frame; the release
        // shares frame 14 with the last move.
        var script = InputScript.Parse("10 drag 100 200 140 100 4 1");

        Assert.Equal(
            new[]
            {
                new ScriptEvent(10, InputEventKind.PointerDown, 1, new Vector2(100, 200), 0),
                new ScriptEvent(11, InputEventKind.PointerMove, 1, new Vector2(110, 175), 0),
                new ScriptEvent(12, InputEventKind.PointerMove, 1, new Vector2(120, 150), 0),
                new ScriptEvent(13, InputEventKind.PointerMove, 1, new Vector2(130, 125), 0),
                new ScriptEvent(14, InputEventKind.PointerMove, 1, new Vector2(140, 100), 0),
                new ScriptEvent(14, InputEventKind.PointerUp, 1, new Vector2(140, 100), 0),
            },
            script.Events);
    }

    [Theory]
    [InlineData("1 down 3 4\nten down 1 2", 2, "frame number \"ten\"")]
    [InlineData("-1 up 3 4", 1, "negative")]
    [InlineData("\n\n4 hover 1 2", 3, "unknown command \"hover\"")]
    [InlineData("4 down 1", 1, "<frame> down <x> <y> [pointer]")]
    [InlineData("4 move 1 2 3 4", 1, "<frame> move <x> <y> [pointer]")]
    [InlineData("4 up 1 y", 1, "y \"y\" is not a number")]
    [InlineData("4 key", 1, "<frame> key")]
    [InlineData("4 key -3", 1, "key code -3")]
    [InlineData("4 drag 1 2 3 4 0", 1, "at least 1 frame")]
    [InlineData("4 drag 1 2 3 4", 1, "<frame> drag")]
    [InlineData("# only a comment\n7", 2, "a command")]
    public void ABadLineIsNamedWithItsNumberAndWhatIsWrong(string text, int line, string mention)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "drag.txt"));

        Assert.StartsWith($"drag.txt:{line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(mention, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void PositionsFromTheTopLeftOfTheViewBecomeBottomLeftViewPixelsOfTheCamera()
    {
        var camera = new Camera { PixelWidth = 1080, PixelHeight = 1920 };

        Assert.Equal(new Vector2(0, 1920), InputScript.ToViewPixels(new Vector2(0, 0), camera));
        Assert.Equal(new Vector2(1080, 0), InputScript.ToViewPixels(new Vector2(540, 960), camera));
        // Here the view is 540 by 960 units and the camera has twice as many pixels, so y = 100
        // from the top becomes (960 - 100) * 2 = 1720 from the bottom.
        Assert.Equal(new Vector2(200, 1720), InputScript.ToViewPixels(new Vector2(100, 100), camera));
    }

    [Fact]
    public void ADragReplayedOnTheMainSceneTakesTheShipAlongWithIt()
    {
        using var game = new GameHarness(seed: 5);
        game.Frames(20);
        var ship = game.Scene.Find("Ship")!;
        var start = game.ToScreen(ship.transform.Position);
        // ToScreen measures y up from the bottom and the script down from the top, hence the flip;
        // the -200 below therefore moves the pointer up the screen.
        var from = new Vector2(start.X, InputScript.ViewHeight - start.Y);
        var to = from + new Vector2(-120, -200);
        // Invariant formatting keeps a decimal point in the numbers whatever the machine's
        // culture, as the parser expects.
        var script = InputScript.Parse(FormattableString.Invariant($"0 drag {from.X} {from.Y} {to.X} {to.Y} 30"));

        // Down in frame 0, the first move in frame 1: from then on the ship rides along with the pointer.
        script.Apply(game.Engine);
        game.Frames();
        script.Apply(game.Engine);
        game.Frames();
        var afterFirstMove = game.ToScreen(ship.transform.Position);
        // The drag's release falls in frame 30, and the bound runs the loop beyond it, so the
        // release has been played before the end position is read.
        while (script.Frame <= script.LastFrame + 1)
        {
            script.Apply(game.Engine);
            game.Frames();
        }

        var end = game.ToScreen(ship.transform.Position);
        var camera = game.Engine.Camera;
        // The baseline was taken after the first move, so the pointer's path is counted from 1/30
        // of the way too. That leaves 29/30 of the drag, and any offset between ship and pointer
        // at the press drops out.
        var travelled = InputScript.ToViewPixels(to, camera) - InputScript.ToViewPixels(Vector2.Lerp(from, to, 1 / 30f), camera);
        Assert.True(Vector2.Distance(end - afterFirstMove, travelled) < 1f, $"the ship moved {end - afterFirstMove}, the pointer {travelled}");
        Assert.Equal(InputScript.ToViewPixels(to, camera).X, end.X, 1);
    }
}
