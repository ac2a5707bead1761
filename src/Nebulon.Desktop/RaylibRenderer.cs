namespace Nebulon.Desktop;

using System.Numerics;
using Nebulon.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

/// <summary>
/// Draws the engine's draw list with Raylib: the camera's 9:16 view letterboxed into the window, sprites loaded on
/// first use and kept in their backend slot, additive blending where asked, and every quad mapped from world units to
/// window pixels. The whole frame (begin, clear, draw, end) happens in <see cref="Render"/>, which the engine calls
/// at its drawing step; a frame that would look exactly like the one on screen is not drawn again (see
/// <see cref="RedrawGate"/>), only the window's events are read.
/// </summary>
internal sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    private static readonly RColor ClearColor = new(0x05, 0x06, 0x0f, 0xff);
    private readonly DrawList drawList;
    private readonly TextureTable textures;
    private readonly RedrawGate gate = new();
    private QuadBatch? batch;
    private uint lastTexture;
    private int switches;

    /// <summary>A renderer for the game's pictures; <paramref name="packed"/> is their atlas when it was packed beforehand.</summary>
    public RaylibRenderer(BitmapFont? font, AtlasPages? packed = null)
    {
        drawList = new DrawList(font);
        textures = new TextureTable(font != null ? Path.GetDirectoryName(font.Sprite.Path)! : AssetCatalog.Default().MediaPath(string.Empty), packed);
    }

    /// <summary>When set, the next frame is saved there as PNG before it is shown.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Whether the last requested screenshot was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <summary>How many times the last frame changed texture between quads (each change ends a batch).</summary>
    public int LastTextureSwitches { get; private set; }

    /// <summary>The area the last frame's quads covered, in views (1 is the whole view once).</summary>
    public float LastCoverage { get; private set; }

    /// <summary>How many quads the last frame sent to the GPU.</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>Whether every frame is drawn, even one that looks like the frame on screen (for measuring).</summary>
    public bool DrawEveryFrame
    {
        get => gate.DrawEveryFrame;
        set => gate.DrawEveryFrame = value;
    }

    /// <summary>How many frames were not drawn because they looked like the one on screen.</summary>
    public long SkippedFrames => gate.Skipped;

    /// <summary>Where the view sat in the window in the last frame.</summary>
    public Letterbox View { get; private set; }

    public void Render(Scene scene)
    {
        var camera = scene.Engine.Camera;
        drawList.Build(scene);
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var view = Letterbox.Fit(width, height, camera.PixelWidth, camera.PixelHeight);
        View = view;
        if (!gate.ShouldDraw(FrameSignature.Of(drawList.Commands, camera, width, height, view), ScreenshotPath != null))
        {
            // Drawing would end the frame by reading the window's events: without it they are read here.
            Raylib.PollInputEvents();
            return;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColor);

        // Mirrored objects turn their quads over; they must still be drawn.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginScissorMode((int)MathF.Round(view.X), (int)MathF.Round(view.Y), (int)MathF.Round(view.Width), (int)MathF.Round(view.Height));
        var drawn = 0;
        var covered = 0f;
        switches = 0;
        lastTexture = uint.MaxValue;
        foreach (ref readonly var cmd in drawList.Commands)
        {
            var bl = view.WorldToWindow(cmd.BottomLeft, camera);
            var tl = view.WorldToWindow(cmd.TopLeft, camera);
            var tr = view.WorldToWindow(cmd.TopRight, camera);
            var br = view.WorldToWindow(cmd.BottomRight, camera);
            if (Outside(view, bl, tl, tr, br))
            {
                continue;
            }

            if (DrawQuad(in cmd, bl, tl, tr, br))
            {
                drawn++;
                covered += MathF.Abs(((br.X - bl.X) * (tl.Y - bl.Y)) - ((br.Y - bl.Y) * (tl.X - bl.X)));
            }
        }

        batch?.Flush();
        LastQuadCount = drawn;
        LastTextureSwitches = switches;
        LastCoverage = view.Width * view.Height > 0 ? covered / (view.Width * view.Height) : 0f;
        Raylib.EndScissorMode();
        if (ScreenshotPath != null)
        {
            SaveScreenshot(ScreenshotPath);
            ScreenshotPath = null;
        }

        Raylib.EndDrawing();
    }

    /// <summary>Draws the next frame even if it looks like the one on screen: the window system lost some of the
    /// window's picture, or the window came back (focus, full screen).</summary>
    public void Redraw() => gate.Invalidate();

    public void Dispose()
    {
        batch?.Dispose();
        batch = null;
        textures.Dispose();
    }

    // Made on first use: the window (and its GL context) comes after the renderer.
    private QuadBatch Quads => batch ??= new QuadBatch();

    private void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // The frame is drawn but not yet shown: read it back from the screen buffer.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            ScreenshotSaved = Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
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

    private bool DrawQuad(in DrawCommand cmd, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br)
    {
        float u0, v0, u1, v1;
        Texture2D texture;
        if (cmd.Sprite != null || cmd.Texture == null)
        {
            var region = cmd.Sprite != null ? textures.For(cmd.Sprite) : textures.White();
            texture = region.Texture;
            if (cmd.Sprite == null)
            {
                // A plain fill: every corner samples the one white texel.
                u0 = u1 = (region.X + 0.5f) / texture.Width;
                v0 = v1 = (region.Y + 0.5f) / texture.Height;
            }
            else
            {
                u0 = (region.X + cmd.Source.X) / texture.Width;
                v0 = (region.Y + cmd.Source.Y) / texture.Height;
                u1 = (region.X + cmd.Source.X + cmd.Source.Z) / texture.Width;
                v1 = (region.Y + cmd.Source.Y + cmd.Source.W) / texture.Height;
            }
        }
        else
        {
            if (cmd.Texture is not RaylibVideoStream { Texture: { } frame })
            {
                return false;
            }

            texture = frame;
            u0 = cmd.Source.X / texture.Width;
            v0 = cmd.Source.Y / texture.Height;
            u1 = (cmd.Source.X + cmd.Source.Z) / texture.Width;
            v1 = (cmd.Source.Y + cmd.Source.W) / texture.Height;
        }

        if (texture.Id != lastTexture)
        {
            lastTexture = texture.Id;
            switches++;
        }

        const float z = QuadBatch.MiddleDepth;
        Quads.Add(texture.Id, cmd.Additive ? QuadBlend.Additive : QuadBlend.Alpha, new(tl, z), new(bl, z), new(br, z), new(tr, z), new(u0, v0, u1, v1), cmd.Color);
        return true;
    }
}
