namespace Nebulon.Desktop;

using System.Numerics;
using Nebulon.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

/// <summary>
/// Draws the engine's draw list with Raylib: the camera's 9:16 view letterboxed into the window, sprites loaded on
/// first use and kept in their backend slot, additive blending where asked, and every quad mapped from world units to
/// window pixels. The whole frame (begin, clear, draw, end) happens in <see cref="Render"/>, which the engine calls
/// at its drawing step.
/// </summary>
internal sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    private static readonly RColor ClearColor = new(0x05, 0x06, 0x0f, 0xff);
    private readonly DrawList drawList;
    private readonly List<Texture2D> loaded = new();
    private Texture2D white;
    private bool hasWhite;

    public RaylibRenderer(BitmapFont? font)
    {
        drawList = new DrawList(font);
    }

    /// <summary>When set, the next frame is saved there as PNG before it is shown.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Whether the last requested screenshot was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <summary>How many quads the last frame sent to the GPU.</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>Where the view sat in the window in the last frame.</summary>
    public Letterbox View { get; private set; }

    public void Render(Scene scene)
    {
        var camera = scene.Engine.Camera;
        drawList.Build(scene);
        var view = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), camera.PixelWidth, camera.PixelHeight);
        View = view;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColor);

        // Mirrored objects turn their quads over; they must still be drawn.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginScissorMode((int)MathF.Round(view.X), (int)MathF.Round(view.Y), (int)MathF.Round(view.Width), (int)MathF.Round(view.Height));
        var additive = false;
        LastQuadCount = drawList.Count;
        foreach (ref readonly var cmd in drawList.Commands)
        {
            if (cmd.Additive != additive)
            {
                additive = cmd.Additive;
                if (additive)
                {
                    Raylib.BeginBlendMode(BlendMode.Additive);
                }
                else
                {
                    Raylib.EndBlendMode();
                }
            }

            DrawQuad(in cmd, view, camera);
        }

        if (additive)
        {
            Raylib.EndBlendMode();
        }

        Raylib.EndScissorMode();
        if (ScreenshotPath != null)
        {
            SaveScreenshot(ScreenshotPath);
            ScreenshotPath = null;
        }

        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var t in loaded)
        {
            Raylib.UnloadTexture(t);
        }

        loaded.Clear();
        if (hasWhite)
        {
            Raylib.UnloadTexture(white);
            hasWhite = false;
        }
    }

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

    private void DrawQuad(in DrawCommand cmd, Letterbox view, Platform.Camera camera)
    {
        Texture2D texture;
        if (cmd.Sprite != null)
        {
            texture = SpriteTexture(cmd.Sprite);
        }
        else if (cmd.Texture != null)
        {
            switch (cmd.Texture.BackendHandle)
            {
                case TextureHandle h:
                    texture = h.Texture;
                    break;
                case Texture2D t:
                    texture = t;
                    break;
                default:
                    return;
            }
        }
        else
        {
            texture = White();
        }

        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (cmd.IsTextured && texture.Width > 0 && texture.Height > 0)
        {
            u0 = cmd.Source.X / texture.Width;
            v0 = cmd.Source.Y / texture.Height;
            u1 = (cmd.Source.X + cmd.Source.Z) / texture.Width;
            v1 = (cmd.Source.Y + cmd.Source.W) / texture.Height;
        }

        var bl = view.WorldToWindow(cmd.BottomLeft, camera);
        var tl = view.WorldToWindow(cmd.TopLeft, camera);
        var tr = view.WorldToWindow(cmd.TopRight, camera);
        var br = view.WorldToWindow(cmd.BottomRight, camera);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(cmd.Color.r, cmd.Color.g, cmd.Color.b, cmd.Color.a);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private Texture2D SpriteTexture(Sprite sprite)
    {
        if (sprite.BackendHandle is TextureHandle h)
        {
            return h.Texture;
        }

        var texture = Raylib.LoadTexture(sprite.Path);
        if (!Raylib.IsTextureValid(texture))
        {
            throw new AssetException(sprite.Path, "the image could not be loaded as a texture");
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        loaded.Add(texture);
        sprite.BackendHandle = new TextureHandle(texture);
        return texture;
    }

    private Texture2D White()
    {
        if (!hasWhite)
        {
            var image = Raylib.GenImageColor(1, 1, RColor.White);
            white = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            hasWhite = true;
        }

        return white;
    }
}
