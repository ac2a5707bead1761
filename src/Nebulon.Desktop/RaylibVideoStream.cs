namespace Nebulon.Desktop;

using Nebulon.Platform;
using Raylib_cs;
using RImage = Raylib_cs.Image;

/// <summary>
/// One video clip shown through one texture. Opening it decodes the first frame and makes the texture from it, so
/// it is prepared at once. Each later frame is decoded on its own (only its region) and laid on the clip's canvas;
/// only the rows that changed go up into the texture. Going back (a replay from the start) starts again at frame 0;
/// going forward several frames at once lays on each of them in turn.
/// </summary>
internal sealed class RaylibVideoStream : IVideoStream
{
    private static readonly object AheadLock = new();
    private static (VideoClip Clip, VideoCanvas Canvas)? ahead;
    private readonly VideoClip clip;
    private readonly VideoCanvas canvas;
    private Texture2D texture;
    private bool ready;

    public unsafe RaylibVideoStream(VideoClip clip)
    {
        this.clip = clip;
        canvas = TakeAhead(clip) ?? FirstFrame(clip);
        fixed (byte* pixels = canvas.Pixels)
        {
            var image = new RImage { Data = pixels, Width = clip.Width, Height = clip.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        if (!Raylib.IsTextureValid(texture))
        {
            throw new AssetException(clip.Path, "the video's first frame could not be made into a texture");
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        ready = true;
    }

    /// <summary>Decodes the first frame of <paramref name="clip"/> ahead of its stream, which needs no window: the
    /// game's thread does it while it waits for the window, and the stream opened next for this clip (the intro's, in
    /// its first frame) takes it instead of decoding it then (about 1.5 ms).</summary>
    public static void DecodeAhead(VideoClip clip)
    {
        var first = FirstFrame(clip);
        lock (AheadLock)
        {
            ahead = (clip, first);
        }
    }

    public int Width => clip.Width;

    public int Height => clip.Height;

    public bool IsReady => ready;

    public bool IsPrepared => ready;

    /// <summary>The frame of the clip the texture holds now.</summary>
    public int Frame => canvas.Drawn;

    /// <summary>The texture the frames go into, while the stream is open.</summary>
    public Texture2D? Texture => ready ? texture : null;

    public void Update(float realDelta)
    {
    }

    public unsafe void ShowFrame(int index)
    {
        if (!ready || index == canvas.Drawn || index < 0 || index >= clip.FrameCount)
        {
            return;
        }

        var top = clip.Height;
        var bottom = 0;
        if (index < canvas.Drawn)
        {
            canvas.Clear();
        }

        while (canvas.Drawn < index)
        {
            var (t, b) = PngFrameDecoder.ComposeNext(clip, canvas);
            top = Math.Min(top, t);
            bottom = Math.Max(bottom, b);
        }

        // Whole rows of the canvas lie one after another, so the changed band goes up without a copy.
        fixed (byte* pixels = canvas.Pixels)
        {
            var band = new Rectangle(0, top, clip.Width, bottom - top);
            Raylib.UpdateTextureRec(texture, band, pixels + (top * clip.Width * 4));
        }
    }

    private static VideoCanvas FirstFrame(VideoClip clip)
    {
        var first = new VideoCanvas(clip.Width, clip.Height);
        PngFrameDecoder.ComposeNext(clip, first);
        return first;
    }

    private static VideoCanvas? TakeAhead(VideoClip clip)
    {
        lock (AheadLock)
        {
            if (ahead is not { } early || early.Clip != clip)
            {
                return null;
            }

            ahead = null;
            return early.Canvas;
        }
    }

    public void Dispose()
    {
        if (ready)
        {
            Raylib.UnloadTexture(texture);
            ready = false;
        }
    }
}
