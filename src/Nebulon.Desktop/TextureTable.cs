namespace Nebulon.Desktop;

using Nebulon.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

/// <summary>
/// The textures the renderer draws from: the atlas of the game's pictures, made when the renderer starts, and for
/// anything not in it (the backdrop, which is opaque and drawn on its own; a picture too large for a page) a texture
/// of its own loaded on first use, bilinear and clamped. Plain fills sample the middle of the atlas's white sprite,
/// so they too stay in the atlas's batch.
/// </summary>
internal sealed class TextureTable : IDisposable
{
    /// <summary>Pictures kept out of the atlas: the full-view backdrop is opaque and drawn apart from the sprites.</summary>
    public static readonly string[] LeftOut = ["stars.png"];

    private static readonly object DecodedLock = new();
    private static readonly Dictionary<string, Task<DecodedPicture>> Decoded = new(StringComparer.Ordinal);

    private readonly string mediaFolder;
    private readonly List<Texture2D> loaded = new();
    private readonly Dictionary<Sprite, TextureRegion> regions = new(ReferenceEqualityComparer.Instance);
    private SpriteAtlas? atlas;
    private TextureRegion white;
    private bool hasWhite;
    private int[]? pageHeights;

    /// <summary>The table of the pictures in <paramref name="mediaFolder"/>. The atlas goes to the GPU when a frame
    /// first draws a picture, so a first frame without any (the intro's) does not wait for it.</summary>
    public TextureTable(string mediaFolder)
    {
        this.mediaFolder = mediaFolder;
    }

    private SpriteAtlas Atlas
    {
        get
        {
            if (atlas == null)
            {
                atlas = SpriteAtlas.Build(mediaFolder, LeftOut);
                if (atlas.TryGet(Path.Combine(mediaFolder, "white.png"), out var slot))
                {
                    // The middle texel of the white sprite, so filtering at any size reads white only.
                    white = new TextureRegion(atlas.Page(slot.Page), slot.X + (slot.Width / 2), slot.Y + (slot.Height / 2), null);
                    hasWhite = true;
                }
            }

            return atlas;
        }
    }

    /// <summary>The heights of the atlas's pages: the pages themselves once made, before that the packing worked out
    /// from the pictures' headers.</summary>
    public int[] AtlasPageHeights() => pageHeights ??= SpriteAtlas.PageHeights(mediaFolder, LeftOut);

    /// <summary>Once a frame, on the window's thread: sends the atlas's pictures decoded so far into its textures,
    /// while the atlas is not yet wanted.</summary>
    public void Pump()
    {
        if (atlas == null)
        {
            SpriteAtlas.Pump(mediaFolder);
        }
    }

    /// <summary>The region a plain fill samples: one white texel (its coordinates are the texel's middle). Until a
    /// picture is drawn the atlas is not made, and fills sample a white texture of their own.</summary>
    public TextureRegion White()
    {
        if (!hasWhite)
        {
            var image = Raylib.GenImageColor(1, 1, RColor.White);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            loaded.Add(texture);
            white = new TextureRegion(texture, 0, 0, null);
            hasWhite = true;
        }

        return white;
    }

    /// <summary>The sprite's region if it was asked for before; only reads, so several threads may ask at once while
    /// nothing is added.</summary>
    public bool TryGetMade(Sprite sprite, out TextureRegion region) => regions.TryGetValue(sprite, out region);

    /// <summary>The white texel's region if it was made already.</summary>
    public bool TryGetWhite(out TextureRegion region)
    {
        region = white;
        return hasWhite;
    }

    public TextureRegion For(Sprite sprite)
    {
        if (regions.TryGetValue(sprite, out var cached))
        {
            return cached;
        }

        TextureRegion region;
        if (!LeftOut.Contains(Path.GetFileName(sprite.Path)) && Atlas.TryGet(sprite.Path, out var slot) && slot.Width == sprite.Width && slot.Height == sprite.Height)
        {
            region = new TextureRegion(Atlas.Page(slot.Page), slot.X, slot.Y, slot.Alpha);
        }
        else
        {
            region = LoadAlone(sprite.Path);
        }

        regions[sprite] = region;
        return region;
    }

    // A picture with a texture of its own, bilinear and clamped; its alpha mask too (the backdrop is wholly opaque,
    // which spares drawing whatever it hides).
    private unsafe TextureRegion LoadAlone(string path)
    {
        var (image, mask) = TakeDecoded(path) ?? Decode(path);
        try
        {
            var texture = image.Data != null ? Raylib.LoadTextureFromImage(image) : default;
            if (!Raylib.IsTextureValid(texture))
            {
                throw new AssetException(path, "the image could not be loaded as a texture");
            }

            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            loaded.Add(texture);
            return new TextureRegion(texture, 0, 0, mask);
        }
        finally
        {
            if (image.Data != null)
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    /// <summary>Starts, on worker threads, what the table needs of the pictures in <paramref name="mediaFolder"/>
    /// before any window is open: the decoding of the pictures kept out of the atlas (the backdrop is drawn in the
    /// first frame, the intro's too) and, with <paramref name="atlas"/>, the atlas's packing (else
    /// <see cref="PrefetchAtlas"/> starts it later).</summary>
    public static void Prefetch(string mediaFolder, bool atlas)
    {
        if (atlas)
        {
            PrefetchAtlas(mediaFolder);
        }

        lock (DecodedLock)
        {
            foreach (var name in LeftOut)
            {
                var path = Path.Combine(mediaFolder, name);
                Decoded[Path.GetFullPath(path)] = Task.Run(() => Decode(path));
            }
        }
    }

    /// <summary>Starts packing the atlas of the pictures in <paramref name="mediaFolder"/> on worker threads, for the
    /// first frame that draws a sprite to take.</summary>
    public static void PrefetchAtlas(string mediaFolder) => SpriteAtlas.Prefetch(mediaFolder, LeftOut);

    // A picture as RGBA texels (no data if it does not decode) and its alpha mask, which for the backdrop takes
    // about 2 ms to make: on the worker that decoded it rather than in the first frame.
    private static unsafe DecodedPicture Decode(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null)
        {
            return new DecodedPicture(image, null);
        }

        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }

        return new DecodedPicture(image, AlphaMask.FromRgba((byte*)image.Data, image.Width, image.Height));
    }

    private static DecodedPicture? TakeDecoded(string path)
    {
        Task<DecodedPicture>? task;
        lock (DecodedLock)
        {
            if (!Decoded.Remove(Path.GetFullPath(path), out task))
            {
                return null;
            }
        }

        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        foreach (var t in loaded)
        {
            Raylib.UnloadTexture(t);
        }

        loaded.Clear();
        regions.Clear();
        hasWhite = false;
        atlas?.Dispose();
        atlas = null;
        lock (DecodedLock)
        {
            foreach (var task in Decoded.Values)
            {
                var image = task.GetAwaiter().GetResult().Image;
                unsafe
                {
                    if (image.Data != null)
                    {
                        Raylib.UnloadImage(image);
                    }
                }
            }

            Decoded.Clear();
        }
    }
}
