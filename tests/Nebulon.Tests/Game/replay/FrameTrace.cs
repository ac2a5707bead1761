namespace Nebulon.Tests.Replays;

using System.Text;
using Nebulon.Platform;

/// <summary>A renderer that draws nothing but keeps, frame by frame, which scene it was asked to draw and what its
/// draw list held (every quad's picture, corners, part, colour and blend), so two runs can be compared picture for
/// picture.</summary>
internal sealed class FrameTrace : IFrameRenderer
{
    private static readonly BitmapFont Font = BitmapFont.Load(ReplayRig.Catalog);
    private readonly DrawList list = new(Font);

    public List<(Scene Scene, string Picture)> Frames { get; } = new();

    public Scene? LastScene => Frames.Count > 0 ? Frames[^1].Scene : null;

    public void Render(Scene scene)
    {
        list.Build(scene);
        var text = new StringBuilder();
        foreach (var c in list.Commands)
        {
            text.Append(c.Sprite?.Name ?? (c.Texture != null ? "video" : "fill"))
                .Append(' ').Append(c.BottomLeft).Append(c.TopLeft).Append(c.TopRight).Append(c.BottomRight)
                .Append(c.Source).Append(c.Color.r).Append(',').Append(c.Color.g).Append(',').Append(c.Color.b).Append(',').Append(c.Color.a)
                .Append(c.Additive ? '+' : '.').Append('\n');
        }

        Frames.Add((scene, text.ToString()));
    }
}
