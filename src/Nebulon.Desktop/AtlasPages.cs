namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>
/// The atlas as packed on the processor, before any of it is a texture: each page's RGBA texels with all their
/// mipmaps (native memory, freed when the pages go up or are dropped), and where every sprite lies. Packing needs no
/// window, so it runs on another thread while the window opens; <see cref="SpriteAtlas.Upload"/> makes the textures.
/// </summary>
internal sealed class AtlasPages : IDisposable
{
    private readonly nint[] buffers;

    public AtlasPages(string folder, nint[] buffers, int[] heights, Dictionary<string, AtlasSlot> slots)
    {
        Folder = folder;
        this.buffers = buffers;
        Heights = heights;
        Slots = slots;
    }

    /// <summary>The folder whose pictures were packed.</summary>
    public string Folder { get; }

    /// <summary>Each page's height in texels (every page is <see cref="SpriteAtlas.PageWidth"/> wide).</summary>
    public int[] Heights { get; }

    public Dictionary<string, AtlasSlot> Slots { get; }

    /// <summary>Page <paramref name="page"/>'s texels, level after level; zero once it has been freed.</summary>
    public nint Texels(int page) => buffers[page];

    /// <summary>Frees page <paramref name="page"/>'s texels (once they are in a texture).</summary>
    public unsafe void Free(int page)
    {
        if (buffers[page] != 0)
        {
            NativeMemory.Free((void*)buffers[page]);
            buffers[page] = 0;
        }
    }

    public void Dispose()
    {
        for (var p = 0; p < buffers.Length; p++)
        {
            Free(p);
        }
    }
}
