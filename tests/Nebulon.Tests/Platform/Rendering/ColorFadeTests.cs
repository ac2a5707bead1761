namespace Nebulon.Tests.Rendering;

using Nebulon.Platform;

/// <summary>Colour fades mix premultiplied colours: a clear end adds no colour of its own.</summary>
public class ColorFadeTests
{
    public static TheoryData<string, string, float, string> Fades => new()
    {
        // The dim layer: from clear white to its black, and back.
        { "#ffffff00", "#00000096", 0.5f, "#0000004b" },
        { "#00000096", "#ffffff00", 0.5f, "#0000004b" },
        { "#ffffff00", "#00000096", 0.04f, "#00000006" },

        // A ring fading out keeps its colour; a spark fading in shows only the colour it comes to.
        { "#40c0ffff", "#ffffff00", 0.25f, "#40c0ffbf" },
        { "#ff000000", "#0000ffff", 0.5f, "#0000ff80" },

        // Two opaque colours mix as they always did; the ends come back exactly.
        { "#000000ff", "#ffffffff", 0.5f, "#808080ff" },
        { "#123456ff", "#abcdef80", 0f, "#123456ff" },
        { "#123456ff", "#abcdef80", 1f, "#abcdef80" },
        { "#123456ff", "#abcdef80", 2f, "#abcdef80" },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void AFadeWeighsEachEndByItsOpacity(string from, string to, float t, string expected)
    {
        Assert.Equal(Color32.Hex(expected), Color32.Lerp(Color32.Hex(from), Color32.Hex(to), t));

        var c = Color.Lerp(Color32.Hex(from).ToColor(), Color32.Hex(to).ToColor(), t);
        var want = Color32.Hex(expected).ToColor();
        Assert.Equal(want.a, c.a, 2);
        if (want.a > 0)
        {
            Assert.InRange(c.r, want.r - 0.01f, want.r + 0.01f);
            Assert.InRange(c.g, want.g - 0.01f, want.g + 0.01f);
            Assert.InRange(c.b, want.b - 0.01f, want.b + 0.01f);
        }
    }

    [Fact]
    public void AFadeBetweenTwoClearColoursStaysClear()
    {
        Assert.Equal(0, Color32.Lerp(Color32.Hex("#ff000000"), Color32.Hex("#00ff0000"), 0.5f).a);
        Assert.Equal(0f, Color.Lerp(new Color(1, 0, 0, 0), new Color(0, 1, 0, 0), 0.5f).a);
    }
}
