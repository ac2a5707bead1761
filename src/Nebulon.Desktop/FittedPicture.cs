namespace Nebulon.Desktop;

using System.Numerics;
using Raylib_cs;

/// <summary>
/// Opaque pictures that cover an upright rectangle of the window whole (the star field behind everything),
/// resampled once on the CPU to the rectangle's size in pixels with a good filter, so that each frame draws them
/// texel for pixel with point sampling and blending off instead of filtering 0.5 Mpx of them again. A picture is
/// made again when its rectangle changes size (a resized window); one with any transparent texel is left as it is.
/// </summary>
internal sealed class FittedPicture : IDisposable
{
    // Corners this close to a pixel row or column count as on it.
    private const float Upright = 0.01f;
    private const int LargestSide = 8192;

    private readonly Dictionary<uint, (Texture2D Texture, int Width, int Height)> fits = new();
    private readonly HashSet<uint> notOpaque = new();
    private readonly HashSet<uint> borrowed = new();
    private readonly HashSet<uint> blitAsked = new();
    private bool blitTried;

    /// <summary>The copies of the fitted pictures that can be blitted instead of drawn (see
    /// <see cref="PrepareBlits"/>); null until then, and where blitting is not to be had.</summary>
    public BackdropBlit? Blit { get; private set; }

    /// <summary>
    /// Makes a blittable copy of each fitted picture that has none yet, and blits it once into the frame being built.
    /// The rasteriser compiles its copying code on the first blit (about 50 ms), so this waits for a frame that is not
    /// drawn (a still screen), where that pause shows nothing: the first frames come no later for it, and a game never
    /// stutters. The frame's picture is not touched on screen: the next frame drawn clears it first.
    /// </summary>
    public unsafe void PrepareBlits()
    {
        if (!blitTried)
        {
            blitTried = true;
            Blit = BackdropBlit.ForCurrentContext();
        }

        if (Blit is not { } blit)
        {
            return;
        }

        foreach (var fit in fits.Values)
        {
            // Asked for once: a copy the driver refused is not asked for again on every still frame.
            if (blit.Has(fit.Texture.Id) || !blitAsked.Add(fit.Texture.Id))
            {
                continue;
            }

            var image = Raylib.LoadImageFromTexture(fit.Texture);
            try
            {
                if (image.Data != null && image.Format == PixelFormat.UncompressedR8G8B8A8 && image.Width == fit.Texture.Width && image.Height == fit.Texture.Height
                    && blit.Keep(fit.Texture.Id, (byte*)image.Data, image.Width, fit.Width, fit.Height))
                {
                    blit.TryBlit(fit.Texture.Id, 0, 0, fit.Width, fit.Height);
                }
            }
            finally
            {
                if (image.Data != null)
                {
                    Raylib.UnloadImage(image);
                }
            }

            NativeHeap.GiveBackFree();
        }
    }

    /// <summary>
    /// How many texels across a fitted picture's texture is for a picture <paramref name="side"/> pixels across: more
    /// where that is a power of two. The software rasteriser compiles code of its own for a texture with a side a
    /// power of two, which the warm-up does not know of before the window has that size (a window resized to 512
    /// pixels across, or full screen at 1280 x 1024); the texels beyond the picture are never sampled.
    /// </summary>
    public static int TextureSide(int side)
    {
        while (side > 0 && (side & (side - 1)) == 0)
        {
            side++;
        }

        return side;
    }

    /// <summary>How many times a picture was resampled (on first use and on every change of size).</summary>
    public int Resamples { get; private set; }

    /// <summary>
    /// When the quad shows the whole of <paramref name="texture"/> (its source is every texel) upright and unmirrored,
    /// and the picture is opaque: the picture at the quad's size in pixels and the quad's rectangle moved onto whole
    /// pixels (top-left, bottom-right corner), from texture coordinate 0 to the rectangle's size over the texture's
    /// (1, unless <see cref="TextureSide"/> made the texture larger). With <paramref name="cachedOnly"/>,
    /// nothing is made or changed (so several threads may ask at once): a picture whose copy at that size is not made
    /// yet is told as <paramref name="missing"/>.
    /// </summary>
    public bool TryFit(Texture2D texture, bool knownOpaque, Vector4 source, Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, bool cachedOnly, out bool missing, out Texture2D fitted, out Vector2 fittedTopLeft, out Vector2 fittedBottomRight)
    {
        missing = false;
        fitted = default;
        fittedTopLeft = default;
        fittedBottomRight = default;
        if (source != new Vector4(0, 0, texture.Width, texture.Height)
            || MathF.Abs(topLeft.X - bottomLeft.X) > Upright || MathF.Abs(topRight.X - bottomRight.X) > Upright
            || MathF.Abs(topLeft.Y - topRight.Y) > Upright || MathF.Abs(bottomLeft.Y - bottomRight.Y) > Upright)
        {
            return false;
        }

        var x0 = MathF.Round(topLeft.X);
        var y0 = MathF.Round(topLeft.Y);
        var x1 = MathF.Round(bottomRight.X);
        var y1 = MathF.Round(bottomRight.Y);
        var width = (int)(x1 - x0);
        var height = (int)(y1 - y0);
        if (width < 1 || height < 1 || width > LargestSide || height > LargestSide || notOpaque.Contains(texture.Id))
        {
            return false;
        }

        if (!fits.TryGetValue(texture.Id, out var fit) || fit.Width != width || fit.Height != height)
        {
            if (cachedOnly)
            {
                missing = true;
                return false;
            }

            // At the picture's own size (the star field in a 540 x 960 view) the picture is its own fitted copy, and
            // one known to be opaque needs no reading back: the first frame comes 12 ms sooner.
            var own = knownOpaque && width == texture.Width && height == texture.Height;
            var made = texture;
            if (!own && !Resample(texture, width, height, out made))
            {
                notOpaque.Add(texture.Id);
                return false;
            }

            if (fits.TryGetValue(texture.Id, out var old))
            {
                Blit?.Forget(old.Texture.Id);
                Release(old.Texture);
            }

            if (own)
            {
                borrowed.Add(texture.Id);
                Raylib.SetTextureFilter(texture, TextureFilter.Point);
            }

            fit = (made, width, height);
            fits[texture.Id] = fit;
            NativeHeap.GiveBackFree();
        }

        fitted = fit.Texture;
        fittedTopLeft = new Vector2(x0, y0);
        fittedBottomRight = new Vector2(x1, y1);
        return true;
    }

    public void Dispose()
    {
        foreach (var fit in fits.Values)
        {
            Release(fit.Texture);
        }

        fits.Clear();
        notOpaque.Clear();
        Blit?.Dispose();
        Blit = null;
    }

    // A copy made here is unloaded; the picture itself, when it was its own copy, is handed back as it was given.
    private void Release(Texture2D fit)
    {
        if (borrowed.Remove(fit.Id))
        {
            Raylib.SetTextureFilter(fit, TextureFilter.Bilinear);
        }
        else
        {
            Raylib.UnloadTexture(fit);
        }
    }

    // The texels come back from the GPU (the picture was decoded once, for its texture); false if any is not opaque.
    private unsafe bool Resample(Texture2D texture, int width, int height, out Texture2D made)
    {
        made = default;
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (image.Data == null)
            {
                return false;
            }

            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            var rgba = (byte*)image.Data;
            var texels = image.Width * image.Height;
            for (var i = 0; i < texels; i++)
            {
                if (rgba[(i * 4) + 3] != 255)
                {
                    return false;
                }
            }

            if (image.Width != width || image.Height != height)
            {
                Raylib.ImageResize(ref image, width, height);
            }

            if (TextureSide(width) != width || TextureSide(height) != height)
            {
                Raylib.ImageResizeCanvas(ref image, TextureSide(width), TextureSide(height), 0, 0, new Color(0, 0, 0, 255));
            }

            made = Raylib.LoadTextureFromImage(image);
            if (!Raylib.IsTextureValid(made))
            {
                return false;
            }

            Raylib.SetTextureFilter(made, TextureFilter.Point);
            Raylib.SetTextureWrap(made, TextureWrap.Clamp);
            Resamples++;
            return true;
        }
        finally
        {
            if (image.Data != null)
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
