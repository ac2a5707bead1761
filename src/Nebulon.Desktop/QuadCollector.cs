namespace Nebulon.Desktop;

using System.Numerics;
using Nebulon.Platform;

/// <summary>
/// Turns a frame's draw commands into the quads the GPU gets, in the same order: corners mapped from world units to
/// window pixels, quads wholly outside the view left out, texture coordinates from the sprite's place in its texture,
/// and each sprite quad shrunk to the part of its source that can show anything (<see cref="InkTrims"/>). The array
/// is reused from frame to frame.
/// </summary>
internal sealed class QuadCollector
{
    private readonly TextureTable textures;
    private readonly InkTrims trims = new();
    private ScreenQuad[] quads = new ScreenQuad[256];

    public QuadCollector(TextureTable textures)
    {
        this.textures = textures;
    }

    /// <summary>How many quads the last <see cref="Collect"/> kept.</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<ScreenQuad> Quads => quads.AsSpan(0, Count);

    public void Collect(ReadOnlySpan<DrawCommand> commands, Letterbox view, Camera camera)
    {
        Count = 0;
        foreach (ref readonly var cmd in commands)
        {
            var bl = view.WorldToWindow(cmd.BottomLeft, camera);
            var tl = view.WorldToWindow(cmd.TopLeft, camera);
            var tr = view.WorldToWindow(cmd.TopRight, camera);
            var br = view.WorldToWindow(cmd.BottomRight, camera);
            if (Outside(view, bl, tl, tr, br))
            {
                continue;
            }

            if (Count == quads.Length)
            {
                Array.Resize(ref quads, quads.Length * 2);
            }

            ref var q = ref quads[Count];
            q.Color = cmd.Color;
            q.Additive = cmd.Additive;
            if (cmd.Sprite != null)
            {
                if (Sprite(in cmd, textures.For(cmd.Sprite), bl, tl, tr, br, ref q))
                {
                    Count++;
                }
            }
            else if (cmd.Texture != null)
            {
                // A video frame: left out until the decoder has one.
                if (cmd.Texture is not RaylibVideoStream { Texture: { } frame })
                {
                    continue;
                }

                Place(ref q, bl, tl, tr, br);
                q.Texture = frame.Id;
                q.U0 = cmd.Source.X / frame.Width;
                q.V0 = cmd.Source.Y / frame.Height;
                q.U1 = (cmd.Source.X + cmd.Source.Z) / frame.Width;
                q.V1 = (cmd.Source.Y + cmd.Source.W) / frame.Height;
                Count++;
            }
            else
            {
                // A plain fill: every corner samples the one white texel.
                var white = textures.White();
                Place(ref q, bl, tl, tr, br);
                q.Texture = white.Texture.Id;
                q.U0 = q.U1 = (white.X + 0.5f) / white.Texture.Width;
                q.V0 = q.V1 = (white.Y + 0.5f) / white.Texture.Height;
                Count++;
            }
        }
    }

    // Most of the interface waits off screen for its slide; the rasteriser would still set up every one of its
    // triangles, so a quad wholly outside the view is left out.
    private static bool Outside(Letterbox view, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br)
    {
        var minX = MathF.Min(MathF.Min(bl.X, tl.X), MathF.Min(tr.X, br.X));
        var maxX = MathF.Max(MathF.Max(bl.X, tl.X), MathF.Max(tr.X, br.X));
        var minY = MathF.Min(MathF.Min(bl.Y, tl.Y), MathF.Min(tr.Y, br.Y));
        var maxY = MathF.Max(MathF.Max(bl.Y, tl.Y), MathF.Max(tr.Y, br.Y));
        return maxX <= view.X || minX >= view.X + view.Width || maxY <= view.Y || minY >= view.Y + view.Height;
    }

    private static void Place(ref ScreenQuad q, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br)
    {
        q.BottomLeft = bl;
        q.TopLeft = tl;
        q.TopRight = tr;
        q.BottomRight = br;
    }

    // A sprite quad, shrunk to its ink: the corners of the trimmed part are found by bilinear interpolation of the
    // quad's corners, so the texels land on the same pixels as before. False when nothing of it can show.
    private bool Sprite(in DrawCommand cmd, TextureRegion region, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, ref ScreenQuad q)
    {
        var source = cmd.Source;
        var shown = source;
        if (region.Alpha is { } mask && source.Z > 0f && source.W > 0f)
        {
            var across = Vector2.Distance(tl, tr);
            var down = Vector2.Distance(tl, bl);
            var texelsPerPixel = MathF.Max(source.Z / MathF.Max(across, 1e-6f), source.W / MathF.Max(down, 1e-6f));
            shown = trims.Trim(mask, source, InkTrims.CoarsestLevel(texelsPerPixel));
            if (shown.Z <= 0f || shown.W <= 0f)
            {
                return false;
            }
        }

        if (shown == source)
        {
            Place(ref q, bl, tl, tr, br);
        }
        else
        {
            var fx0 = (shown.X - source.X) / source.Z;
            var fy0 = (shown.Y - source.Y) / source.W;
            var fx1 = (shown.X + shown.Z - source.X) / source.Z;
            var fy1 = (shown.Y + shown.W - source.Y) / source.W;
            q.TopLeft = Bilinear(tl, tr, bl, br, fx0, fy0);
            q.TopRight = Bilinear(tl, tr, bl, br, fx1, fy0);
            q.BottomLeft = Bilinear(tl, tr, bl, br, fx0, fy1);
            q.BottomRight = Bilinear(tl, tr, bl, br, fx1, fy1);
        }

        var texture = region.Texture;
        q.Texture = texture.Id;
        q.U0 = (region.X + shown.X) / texture.Width;
        q.V0 = (region.Y + shown.Y) / texture.Height;
        q.U1 = (region.X + shown.X + shown.Z) / texture.Width;
        q.V1 = (region.Y + shown.Y + shown.W) / texture.Height;
        return true;
    }

    // The point at (fx across, fy down) of the quad whose corners are given, the picture's top-left at (0, 0).
    private static Vector2 Bilinear(Vector2 tl, Vector2 tr, Vector2 bl, Vector2 br, float fx, float fy)
    {
        var top = Vector2.Lerp(tl, tr, fx);
        var bottom = Vector2.Lerp(bl, br, fx);
        return Vector2.Lerp(top, bottom, fy);
    }
}
