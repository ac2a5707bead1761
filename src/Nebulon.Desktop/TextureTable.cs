namespace Nebulon.Desktop;

using Nebulon.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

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

    private readonly string mediaFolder;
    private readonly List<Texture2D> loaded = new();
    private readonly Dictionary<Sprite, TextureRegion> regions = new(ReferenceEqualityComparer.Instance);
    private SpriteAtlas? atlas;
    private TextureRegion white;
    private bool hasWhite;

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
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Data != null && image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            var texture = image.Data != null ? Raylib.LoadTextureFromImage(image) : default;
            if (!Raylib.IsTextureValid(texture))
            {
                throw new AssetException(path, "the image could not be loaded as a texture");
            }

            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            loaded.Add(texture);
            return new TextureRegion(texture, 0, 0, AlphaMask.FromRgba((byte*)image.Data, image.Width, image.Height));
        }
        finally
        {
            if (image.Data != null)
            {
                Raylib.UnloadImage(image);
            }
        }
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
    }
}
