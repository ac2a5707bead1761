namespace Nebulon.Desktop;

using System.Collections.Concurrent;
using Raylib_cs;

/// <summary>
/// The atlas's pages made straight into their textures, a picture at a time. Each picture is decoded on a worker into
/// a cell of its own with its first mip levels (<see cref="AtlasPage"/> at the cell's size), which the window's thread
/// sends into the page's texture at the cell's place (<see cref="Pump"/>, <see cref="Finish"/>) and frees; the coarser
/// levels, which mix cells, are made at the end from the cells' last level, kept in a small page of their own. So the
/// whole page is never in memory beside its texture: the software rasteriser fills a new texture with zeros when its
/// room is made, so a page packed whole first (22 MiB) and its texture (22 MiB) were both resident for the upload, the
/// highest moment of a game. Where the GL calls for it are not at hand the cells are laid into whole pages instead.
/// </summary>
internal sealed unsafe class AtlasStream : IDisposable
{
    // At most this many pictures decoding, and as many decoded and waiting to be sent: a picture's decoding holds
    // about three times its texels for a moment (the file, the decoder's buffers, its cell with its levels).
    private const int InFlight = 3;

    private readonly int[] pageHeights;
    private readonly List<(AtlasPicture Picture, int Page, int X, int Y)> placed;
    private readonly BlockingCollection<(int Index, AtlasPage? Cell, AlphaMask? Mask)> decoded = new(InFlight);
    private readonly Dictionary<string, AtlasSlot> slots = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim firstSent = new();
    private AtlasPage[]? coarse;
    private uint[]? textures;
    private int received;
    private (List<Texture2D> Pages, Dictionary<string, AtlasSlot> Slots)? made;

    private AtlasStream(int[] pageHeights, List<(AtlasPicture Picture, int Page, int X, int Y)> placed)
    {
        this.pageHeights = pageHeights;
        this.placed = placed;
    }

    /// <summary>Decodes the pictures placed on pages <paramref name="pageHeights"/> high, on workers, once
    /// <paramref name="allowed"/> has completed.</summary>
    public static AtlasStream Start(int[] pageHeights, List<(AtlasPicture Picture, int Page, int X, int Y)> placed, Task allowed)
    {
        var stream = new AtlasStream(pageHeights, placed);
        _ = allowed.ContinueWith(_ => stream.Decode(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return stream;
    }

    /// <summary>Whether the textures are still to be made and a picture is waiting to go in: the next
    /// <see cref="Pump"/> makes them.</summary>
    public bool TexturesDue => textures == null && decoded.Count > 0;

    /// <summary>On the window's thread: makes the textures if they are not there yet and sends the pictures decoded so
    /// far; once every one is in, the coarse levels too.</summary>
    public void Pump(GlTextureUpload gl, Action<Texture2D> sample)
    {
        while (received < placed.Count && decoded.TryTake(out var cell))
        {
            Send(gl, cell);
        }

        if (received == placed.Count)
        {
            Complete(gl, sample);
        }

        gl.Unbind();
    }

    /// <summary>On the window's thread: waits for every picture, sends it, then the coarse levels; the pages' textures
    /// (sampled as <paramref name="sample"/> sets them) and where each picture lies.</summary>
    public (List<Texture2D> Pages, Dictionary<string, AtlasSlot> Slots) Finish(GlTextureUpload gl, Action<Texture2D> sample)
    {
        while (received < placed.Count)
        {
            Send(gl, decoded.Take());
        }

        Complete(gl, sample);
        gl.Unbind();
        return made!.Value;
    }

    /// <summary>Waits for every picture and lays it into whole pages in memory, with every level, for an upload of the
    /// whole page at once (where <see cref="GlTextureUpload"/> is not to be had).</summary>
    public (List<AtlasPage> Pages, Dictionary<string, AtlasSlot> Slots) IntoPages()
    {
        var pages = pageHeights.Select(h => new AtlasPage(SpriteAtlas.PageWidth, h)).ToList();
        while (received < placed.Count)
        {
            var (index, cell, mask) = decoded.Take();
            firstSent.Set();
            received++;
            if (cell == null)
            {
                continue;
            }

            var (picture, page, x, y) = placed[index];
            for (var k = 0; k <= AtlasPage.CellLevels; k++)
            {
                for (var row = 0; row < cell.LevelHeight(k); row++)
                {
                    Buffer.MemoryCopy(cell.Texel(k, 0, row), pages[page].Texel(k, x >> k, (y >> k) + row), (long)cell.LevelWidth(k) * 4, (long)cell.LevelWidth(k) * 4);
                }
            }

            cell.Dispose();
            slots[picture.Path] = new AtlasSlot(page, x + SpriteAtlas.Pad, y + SpriteAtlas.Pad, picture.Width, picture.Height, mask!);
        }

        foreach (var page in pages)
        {
            page.ShrinkFrom(AtlasPage.CellLevels + 1);
        }

        NativeHeap.GiveBackFree();
        return (pages, slots);
    }

    /// <summary>Once every picture was taken (<see cref="Finish"/>, <see cref="IntoPages"/>).</summary>
    public void Dispose()
    {
        decoded.Dispose();
        firstSent.Dispose();
    }

    // The levels below the cells' own, from their last one, and the textures' sampling.
    private void Complete(GlTextureUpload gl, Action<Texture2D> sample)
    {
        if (made != null)
        {
            return;
        }

        MakeTextures(gl);
        var pages = new List<Texture2D>();
        for (var p = 0; p < pageHeights.Length; p++)
        {
            gl.Bind(textures![p]);
            var small = coarse![p];
            small.ShrinkFrom(1);
            for (var k = 1; k < small.Levels; k++)
            {
                gl.Texels(AtlasPage.CellLevels + k, 0, 0, small.LevelWidth(k), small.LevelHeight(k), small.Texel(k, 0, 0));
            }

            small.Dispose();
            var texture = new Texture2D { Id = textures[p], Width = SpriteAtlas.PageWidth, Height = pageHeights[p], Mipmaps = Levels(pageHeights[p]), Format = PixelFormat.UncompressedR8G8B8A8 };
            sample(texture);
            pages.Add(texture);
        }

        // What the allocator kept of the decoders' buffers and the cells goes back.
        NativeHeap.GiveBackFree();
        made = (pages, slots);
    }

    private static int Levels(int height) => System.Numerics.BitOperations.Log2((uint)Math.Max(SpriteAtlas.PageWidth, height)) + 1;

    // The largest picture (the font's sheet: 7 MiB of texels, whose decoding holds twice that for a moment) alone and
    // before the textures are made; the rest, small, a few at a time once it is in.
    private void Decode()
    {
        if (placed.Count == 0)
        {
            return;
        }

        var largest = 0;
        for (var i = 1; i < placed.Count; i++)
        {
            if ((long)placed[i].Picture.CellWidth * placed[i].Picture.CellHeight > (long)placed[largest].Picture.CellWidth * placed[largest].Picture.CellHeight)
            {
                largest = i;
            }
        }

        decoded.Add(DecodeOne(largest));
        firstSent.Wait();
        Parallel.For(0, placed.Count, new ParallelOptions { MaxDegreeOfParallelism = InFlight }, i =>
        {
            if (i != largest)
            {
                decoded.Add(DecodeOne(i));
            }
        });
    }

    private (int Index, AtlasPage? Cell, AlphaMask? Mask) DecodeOne(int i)
    {
        var picture = placed[i].Picture;
        var cell = new AtlasPage(picture.CellWidth, picture.CellHeight);
        var mask = SpriteAtlas.Fill(picture, cell, 0, 0);
        if (mask == null)
        {
            cell.Dispose();
            return (i, null, null);
        }

        cell.ShrinkCell(0, 0, picture.CellWidth, picture.CellHeight, AtlasPage.CellLevels);
        return (i, cell, mask);
    }

    private void MakeTextures(GlTextureUpload gl)
    {
        if (textures != null)
        {
            return;
        }

        textures = new uint[pageHeights.Length];
        coarse = new AtlasPage[pageHeights.Length];
        for (var p = 0; p < pageHeights.Length; p++)
        {
            textures[p] = gl.Create(SpriteAtlas.PageWidth, pageHeights[p], Levels(pageHeights[p]));
            coarse[p] = new AtlasPage(SpriteAtlas.PageWidth >> AtlasPage.CellLevels, pageHeights[p] >> AtlasPage.CellLevels);
        }
    }

    // The cell's levels into its page's texture at its place, its last level into the page's coarse levels.
    private void Send(GlTextureUpload gl, (int Index, AtlasPage? Cell, AlphaMask? Mask) item)
    {
        MakeTextures(gl);
        firstSent.Set();
        received++;
        var (index, cell, mask) = item;
        if (cell == null)
        {
            return;
        }

        var (picture, page, x, y) = placed[index];
        gl.Bind(textures![page]);
        for (var k = 0; k <= AtlasPage.CellLevels; k++)
        {
            gl.Texels(k, x >> k, y >> k, cell.LevelWidth(k), cell.LevelHeight(k), cell.Texel(k, 0, 0));
        }

        var last = AtlasPage.CellLevels;
        for (var row = 0; row < cell.LevelHeight(last); row++)
        {
            Buffer.MemoryCopy(cell.Texel(last, 0, row), coarse![page].Texel(0, x >> last, (y >> last) + row), (long)cell.LevelWidth(last) * 4, (long)cell.LevelWidth(last) * 4);
        }

        cell.Dispose();
        slots[picture.Path] = new AtlasSlot(page, x + SpriteAtlas.Pad, y + SpriteAtlas.Pad, picture.Width, picture.Height, mask!);
    }
}
