namespace Nebulon.Desktop;

using System.Buffers.Binary;
using Raylib_cs;
using RImage = Raylib_cs.Image;

/// <summary>
/// The game's pictures packed at start-up into one RGBA page (2048 texels wide; a second only if they do not fit),
/// so a rock and its number share a texture and a frame is a handful of batches. Each sprite sits in a cell whose
/// corner is a multiple of 16 texels, inside 8 texels of its own edge repeated outwards, so the page's mipmaps (down
/// to a sixteenth) never mix two sprites and a sprite's edge filters as if it were clamped. Under its transparent
/// texels each sprite gets the colour of its nearest ink, so shrunken copies do not darken its outline. Where each
/// picture goes is worked out from the files' headers; the PNGs are decoded side by side, each into a cell of its own
/// with its first mip levels, and sent into the page's texture at its place (<see cref="AtlasStream"/>), so the whole
/// page is never in memory beside its texture. A PNG that does not decode is left out (the asset catalogue names it
/// when the scene asks for it), and so is a picture too large for a page.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    public const int PageWidth = 2048;
    public const int MaxPageHeight = 2048;
    public const int Pad = 8;
    public const int Align = 16;
    private const int MaxPages = 4;

    private static readonly object PrefetchLock = new();
    private static readonly TaskCompletionSource DecodingAllowed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private static (string Folder, Task<AtlasStream> Task)? prefetched;

    private readonly Dictionary<string, AtlasSlot> slots;
    private readonly List<Texture2D> pages;

    private SpriteAtlas(Dictionary<string, AtlasSlot> slots, List<Texture2D> pages)
    {
        this.slots = slots;
        this.pages = pages;
    }

    /// <summary>How many pages the atlas has.</summary>
    public int PageCount => pages.Count;

    /// <summary>Places the pictures of <paramref name="folder"/> on a worker, and has them decoded there once
    /// <see cref="AllowDecoding"/> is called, for <see cref="Pump"/> and the <see cref="Build"/> of the same folder to
    /// take; the program calls it before opening the window, or once the intro is shown.</summary>
    public static void Prefetch(string folder, IReadOnlyCollection<string> leftOut)
    {
        var task = Task.Run(() => Stream(folder, leftOut));
        lock (PrefetchLock)
        {
            prefetched = (Same(folder), task);
        }
    }

    /// <summary>Packs every PNG of <paramref name="folder"/> but those named in <paramref name="leftOut"/> (file names)
    /// and loads the pages as mipmapped textures, filtered bilinearly within the nearest mip level. Needs the window (a GL context).</summary>
    public static unsafe SpriteAtlas Build(string folder, IReadOnlyCollection<string> leftOut)
    {
        AllowDecoding();
        using var stream = TakePrefetched(folder) ?? Stream(folder, leftOut);
        if (GlTextureUpload.Find() is { } gl)
        {
            var (textures, streamed) = stream.Finish(gl, Sample);
            if (textures.Any(t => !Raylib.IsTextureValid(t)))
            {
                throw new InvalidOperationException("the sprite atlas could not be loaded as a texture");
            }

            return new SpriteAtlas(streamed, textures);
        }

        var (pages, slots) = stream.IntoPages();
        var made = new List<Texture2D>();
        try
        {
            foreach (var page in pages)
            {
                var texture = Upload(page);
                page.Dispose();
                if (!Raylib.IsTextureValid(texture))
                {
                    throw new InvalidOperationException("the sprite atlas could not be loaded as a texture");
                }

                Sample(texture);
                made.Add(texture);
            }
        }
        finally
        {
            foreach (var page in pages)
            {
                page.Dispose();
            }
        }

        return new SpriteAtlas(slots, made);
    }

    /// <summary>Lets the pictures be decoded from now on (see <see cref="Prefetch"/>): the renderer calls it once the
    /// window's shaders are compiled and the compiler's code is out of memory (<see cref="ShaderWarmUp"/>), which the
    /// font's sheet, decoding, would otherwise meet; <see cref="Build"/> calls it too.</summary>
    public static void AllowDecoding() => DecodingAllowed.TrySetResult();

    /// <summary>On the window's thread, once a frame: sends into the atlas's textures the pictures decoded so far by a
    /// <see cref="Prefetch"/> of <paramref name="folder"/>, so that little is left for <see cref="Build"/>.</summary>
    public static void Pump(string folder)
    {
        Task<AtlasStream>? task;
        lock (PrefetchLock)
        {
            task = prefetched is { } p && p.Folder == Same(folder) ? p.Task : null;
        }

        if (task is { IsCompletedSuccessfully: true } && GlTextureUpload.Find() is { } gl)
        {
            // The textures are made as soon as the font's sheet is decoded, in a frame of the intro: what the
            // start-up's code brought back into memory since its pages were dropped goes again first.
            if (task.Result.TexturesDue)
            {
                CompilerPages.DropNow(allCode: true);
            }

            task.Result.Pump(gl, Sample);
        }
    }

    private static AtlasStream? TakePrefetched(string folder)
    {
        lock (PrefetchLock)
        {
            if (prefetched is { } p && p.Folder == Same(folder))
            {
                prefetched = null;
                return p.Task.GetAwaiter().GetResult();
            }
        }

        return null;
    }

    /// <summary>The heights of the pages the pictures of <paramref name="folder"/> pack into, from their files'
    /// headers alone (nothing is decoded).</summary>
    public static int[] PageHeights(string folder, IReadOnlyCollection<string> leftOut) => [.. Plan(folder, leftOut).Packers.Select(packer => packer.Used)];

    /// <summary>A texture of <paramref name="width"/> x <paramref name="height"/> texels (clear) made and sampled as
    /// a page is, with all its levels (see <see cref="ShaderWarmUp"/>). Needs the window.</summary>
    public static unsafe Texture2D StandIn(int width, int height)
    {
        var levels = System.Numerics.BitOperations.Log2((uint)Math.Max(width, height)) + 1;
        Texture2D texture;
        if (GlTextureUpload.Find() is { } gl)
        {
            texture = new Texture2D { Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture.Id = gl.Create(width, height, levels);
            gl.Unbind();
        }
        else
        {
            var image = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
            Raylib.ImageMipmaps(ref image);
            texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }

        if (Raylib.IsTextureValid(texture))
        {
            Sample(texture);
        }

        return texture;
    }

    // Filtering within the one nearest level reads half the texels trilinear filtering does, and the software
    // rasteriser's frames are mostly texture reads: the crowded frame drew 5% faster. A sprite that grows or shrinks
    // (the shield, the shockwave) steps from one level to the next instead of blending them; both do it within a
    // fraction of a second.
    private static void Sample(Texture2D texture)
    {
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    // The window library's one upload of the whole page with all its levels, where the GL calls are not at hand.
    private static unsafe Texture2D Upload(AtlasPage page)
    {
        var image = new RImage { Data = page.Data, Width = page.Width, Height = page.Height, Mipmaps = page.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        return Raylib.LoadTextureFromImage(image);
    }

    private static string Same(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    // Where each picture goes, from the sizes in the files' headers.
    private static (List<SkylinePacker> Packers, List<(AtlasPicture Picture, int Page, int X, int Y)> Placed) Plan(string folder, IReadOnlyCollection<string> leftOut)
    {
        var files = Pictures(folder, leftOut);

        // Tallest first: the skyline then leaves little room unused.
        files.Sort((a, b) => b.CellHeight != a.CellHeight ? b.CellHeight.CompareTo(a.CellHeight) : b.CellWidth != a.CellWidth ? b.CellWidth.CompareTo(a.CellWidth) : string.CompareOrdinal(a.Path, b.Path));
        var packers = new List<SkylinePacker>();
        var placed = new List<(AtlasPicture Picture, int Page, int X, int Y)>();
        foreach (var picture in files)
        {
            var page = 0;
            int x = 0, y = 0;
            while (page < packers.Count && !packers[page].TryPlace(picture.CellWidth, picture.CellHeight, out x, out y))
            {
                page++;
            }

            if (page == packers.Count)
            {
                if (page == MaxPages)
                {
                    continue;
                }

                packers.Add(new SkylinePacker(PageWidth, MaxPageHeight, Align));
                packers[page].TryPlace(picture.CellWidth, picture.CellHeight, out x, out y);
            }

            placed.Add((picture, page, x, y));
        }

        return (packers, placed);
    }

    // The pictures placed, and decoding on workers.
    private static AtlasStream Stream(string folder, IReadOnlyCollection<string> leftOut)
    {
        var (packers, placed) = Plan(folder, leftOut);
        return AtlasStream.Start([.. packers.Select(packer => packer.Used)], placed, DecodingAllowed.Task);
    }

    /// <summary>Where the picture at <paramref name="path"/> lies, when it is in the atlas.</summary>
    public bool TryGet(string path, out AtlasSlot slot) => slots.TryGetValue(path, out slot);

    public Texture2D Page(int index) => pages[index];

    public void Dispose()
    {
        foreach (var page in pages)
        {
            Raylib.UnloadTexture(page);
        }

        pages.Clear();
        slots.Clear();
    }

    // The pictures to pack, with their sizes from their headers; a file whose header cannot be read is left out.
    private static List<AtlasPicture> Pictures(string folder, IReadOnlyCollection<string> leftOut)
    {
        var list = new List<AtlasPicture>();
        string[] paths;
        try
        {
            paths = Directory.GetFiles(folder, "*.png");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return list;
        }

        Span<byte> header = stackalloc byte[24];
        foreach (var path in paths)
        {
            if (leftOut.Contains(Path.GetFileName(path)))
            {
                continue;
            }

            try
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
                if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
                {
                    continue;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            var width = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
            var height = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
            var cellWidth = RoundUp(width + (2 * Pad));
            var cellHeight = RoundUp(height + (2 * Pad));
            if (width > 0 && height > 0 && cellWidth <= PageWidth && cellHeight <= MaxPageHeight)
            {
                list.Add(new AtlasPicture(path, width, height, cellWidth, cellHeight));
            }
        }

        return list;
    }

    private static int RoundUp(int n) => (n + Align - 1) / Align * Align;

    // Decodes one picture into its cell: colour under its transparent texels, its edges repeated over the cell's
    // border. Null when it does not decode to the size its header gave.
    internal static unsafe AlphaMask? Fill(AtlasPicture picture, AtlasPage page, int cellX, int cellY)
    {
        var image = Raylib.LoadImage(picture.Path);
        try
        {
            if (image.Data == null || image.Width != picture.Width || image.Height != picture.Height)
            {
                return null;
            }

            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            var w = picture.Width;
            var h = picture.Height;
            var pixels = (byte*)image.Data;
            var mask = AlphaMask.FromRgba(pixels, w, h);
            InkColourUnderClear(pixels, w, h);
            for (var cy = 0; cy < picture.CellHeight; cy++)
            {
                var sy = Math.Clamp(cy - Pad, 0, h - 1);
                var src = (uint*)(pixels + ((long)sy * w * 4));
                var dst = page.Texel(0, cellX, cellY + cy);
                for (var cx = 0; cx < picture.CellWidth; cx++)
                {
                    dst[cx] = src[Math.Clamp(cx - Pad, 0, w - 1)];
                }
            }

            return mask;
        }
        finally
        {
            if (image.Data != null)
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    // Each transparent texel takes the colour (not the alpha) of the nearest ink along its row; a row without ink
    // takes the colours of the nearest row with some. Filtering and mipmaps then blend an edge with its own colour
    // instead of the black a drawing program leaves under clear pixels.
    private static unsafe void InkColourUnderClear(byte* rgba, int w, int h)
    {
        var texels = (uint*)rgba;
        var nearest = new int[w];
        var inked = new bool[h];
        for (var y = 0; y < h; y++)
        {
            var row = texels + ((long)y * w);
            var last = -1;
            for (var x = 0; x < w; x++)
            {
                if ((row[x] >> 24) != 0)
                {
                    last = x;
                }

                nearest[x] = last;
            }

            if (last < 0)
            {
                continue;
            }

            inked[y] = true;
            var next = -1;
            for (var x = w - 1; x >= 0; x--)
            {
                if ((row[x] >> 24) != 0)
                {
                    next = x;
                    continue;
                }

                var left = nearest[x];
                var from = left < 0 ? next : next < 0 ? left : x - left <= next - x ? left : next;
                row[x] = row[from] & 0x00FFFFFFu;
            }
        }

        var lastRow = -1;
        for (var y = 0; y < h; y++)
        {
            if (inked[y])
            {
                lastRow = y;
                continue;
            }

            var nextRow = y + 1;
            while (nextRow < h && !inked[nextRow])
            {
                nextRow++;
            }

            var from = lastRow < 0 ? (nextRow < h ? nextRow : -1) : nextRow >= h ? lastRow : y - lastRow <= nextRow - y ? lastRow : nextRow;
            if (from < 0)
            {
                return;
            }

            var src = texels + ((long)from * w);
            var dst = texels + ((long)y * w);
            for (var x = 0; x < w; x++)
            {
                dst[x] = src[x] & 0x00FFFFFFu;
            }
        }
    }
}
