namespace Nebulon.Tests.Rendering;

using System.Numerics;
using Nebulon.Platform;

/// <summary>Labels keep their line breaking from frame to frame and lay their text out again when it changes; a list
/// that leaves out what lies off the view keeps everything else, in its order.</summary>
public class DrawListLayoutTests
{
    private static readonly Sprite FontSheet = new("font", "font.png", 1024, 576);

    // Every glyph 48 pixels wide in a 64 x 96 cell; a space advances 24.
    private static readonly BitmapFont Font = BitmapFont.Parse("""{ "advance": { "32": 24, "49": 48, "55": 48, "65": 48 } }""", FontSheet, "font.json");

    /// <summary>A change to a label after it has been drawn once, by what it changes.</summary>
    public static TheoryData<string> Changes => new() { "text", "width", "font size", "spacing" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ALabelChangedAfterItWasDrawnDrawsAsAFreshLabelOfItsNewState(string change)
    {
        // "A A A A A A 7" in 400 units wraps to two balanced lines; each change below breaks it differently.
        var (engine, label, rect) = OneLabel("A A A A A A 7", new Vector2(400, 400), 96, 0);
        var list = new DrawList(Font);
        list.Build(engine.ActiveScene!);
        var before = list.Commands.ToArray();
        switch (change)
        {
            case "text":
                label.text = "A A A A A A A A A A A 7";
                break;
            case "width":
                rect.SizeDelta = new Vector2(250, 400);
                break;
            case "font size":
                label.FontSize = 60;
                break;
            default:
                label.LetterSpacing = -20;
                break;
        }

        list.Build(engine.ActiveScene!);
        var after = list.Commands.ToArray();

        var (fresh, _, _) = OneLabel(label.text, rect.SizeDelta, label.FontSize, label.LetterSpacing);
        var expected = new DrawList(Font);
        expected.Build(fresh.ActiveScene!);
        Assert.NotEqual(Rows(before), Rows(after));
        Assert.Equal(expected.Commands.ToArray(), after);
    }

    [Fact]
    public void LeavingOutWhatIsOffTheViewKeepsEverythingElseInItsOrder()
    {
        // The home screen holds panels slid out of the view (about, scores, pause) beside what it shows.
        using var game = new GameHarness();
        game.Frames(30);
        var all = new DrawList(Font);
        all.Build(game.Scene);
        var kept = new DrawList(Font) { LeaveOutOffView = true };
        kept.Build(game.Scene);

        var camera = game.Engine.Camera;
        var viewMin = new Vector2(camera.Position.X - (camera.ViewWidth / 2), camera.Position.Y - (camera.ViewHeight / 2));
        var viewMax = new Vector2(camera.Position.X + (camera.ViewWidth / 2), camera.Position.Y + (camera.ViewHeight / 2));
        var full = all.Commands.ToArray();
        var left = kept.Commands.ToArray();
        var k = 0;
        var dropped = 0;
        foreach (var cmd in full)
        {
            if (k < left.Length && cmd.Equals(left[k]))
            {
                k++;
                continue;
            }

            dropped++;
            var min = Vector2.Min(Vector2.Min(cmd.BottomLeft, cmd.TopLeft), Vector2.Min(cmd.TopRight, cmd.BottomRight));
            var max = Vector2.Max(Vector2.Max(cmd.BottomLeft, cmd.TopLeft), Vector2.Max(cmd.TopRight, cmd.BottomRight));
            Assert.True(max.X <= viewMin.X || min.X >= viewMax.X || max.Y <= viewMin.Y || min.Y >= viewMax.Y, $"a quad in view was left out: {min}..{max}");
        }

        Assert.Equal(left.Length, k);
        Assert.True(dropped > full.Length / 4, $"only {dropped} of {full.Length} quads were left out");
        Assert.True(kept.WorldCount <= all.WorldCount);
    }

    private static (Engine Engine, Label Label, RectTransform Rect) OneLabel(string text, Vector2 size, float fontSize, float spacing)
    {
        var engine = new Engine();
        var canvas = Canvas.Create("Canvas", engine.Camera);
        var obj = new GameObject("label", isRect: true);
        obj.rectTransform!.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, Vector3.Zero);
        obj.transform.SetParent(canvas.transform, false);
        var label = obj.AddComponent(new Label { text = text, FontSize = fontSize, LetterSpacing = spacing });
        engine.Scenes.Register("Test", scene => scene.Load(canvas));
        engine.Scenes.LoadScene("Test");
        return (engine, label, obj.rectTransform!);
    }

    private static int[] Rows(DrawCommand[] cmds) =>
        cmds.GroupBy(c => MathF.Round(c.BottomLeft.Y, 4)).OrderByDescending(g => g.Key).Select(g => g.Count()).ToArray();
}
