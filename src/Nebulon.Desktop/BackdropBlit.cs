namespace Nebulon.Desktop;

using System.Runtime.InteropServices;
using Raylib_cs;

/// <summary>
/// Puts an opaque picture that is already at the window's pixels (the star field, see <see cref="FittedPicture"/>)
/// onto the frame with one framebuffer blit instead of drawing it as a quad. Under the software rasteriser a quad over
/// the whole window is shaded pixel by pixel: about 5 ms of CPU a frame at 540 x 960, spread over its threads, which
/// a machine with few cores feels at once. A blit between buffers of one layout is a copy of rows. So the copy keeps
/// its texels as the window keeps its pixels: blue, green, red, alpha, bottom row first.
/// <para>
/// Linux only, where the window's pixel layout was checked; elsewhere, and whenever a step fails, the picture stays a
/// quad.
/// The blit writes no depth, so it may only stand for a picture drawn before anything else.
/// </para>
/// </summary>
internal sealed unsafe class BackdropBlit : IDisposable
{
    private const uint Texture2D = 0x0DE1;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Framebuffer = 0x8D40;
    private const uint ColorBufferBit = 0x4000;
    private const int Nearest = 0x2600;
    private const int MinFilter = 0x2801;
    private const int MagFilter = 0x2800;
    private const int Rgba8 = 0x8058;
    private const uint Bgra = 0x80E1;
    private const uint UnsignedByte = 0x1401;

    private readonly Dictionary<uint, (uint Texture, uint Framebuffer, int Width, int Height)> copies = new();
    private readonly HashSet<uint> lent = new();
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blit;
    private readonly delegate* unmanaged<uint, uint, void> bindFramebuffer;
    private readonly delegate* unmanaged<int, uint*, void> genTextures;
    private readonly delegate* unmanaged<int, uint*, void> deleteTextures;
    private readonly delegate* unmanaged<uint, uint, void> bindTexture;
    private readonly delegate* unmanaged<uint, int, int, void> texParameter;
    private readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texImage;

    private BackdropBlit(nint[] functions)
    {
        blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)functions[0];
        bindFramebuffer = (delegate* unmanaged<uint, uint, void>)functions[1];
        genTextures = (delegate* unmanaged<int, uint*, void>)functions[2];
        deleteTextures = (delegate* unmanaged<int, uint*, void>)functions[3];
        bindTexture = (delegate* unmanaged<uint, uint, void>)functions[4];
        texParameter = (delegate* unmanaged<uint, int, int, void>)functions[5];
        texImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)functions[6];
    }

    /// <summary>The blit for the window's GL context (made current already), or null where there is none.</summary>
    public static BackdropBlit? ForCurrentContext()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string[] names = ["glBlitFramebuffer", "glBindFramebuffer", "glGenTextures", "glDeleteTextures", "glBindTexture", "glTexParameteri", "glTexImage2D"];
        var functions = new nint[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            functions[i] = GlFunctions.Find(names[i]);
            if (functions[i] == 0)
            {
                return null;
            }
        }

        return new BackdropBlit(functions);
    }

    /// <summary>
    /// Keeps a copy of the picture <paramref name="rgba"/> (red, green, blue, alpha; top row first, rows
    /// <paramref name="stride"/> texels apart), made for the texture <paramref name="picture"/>, in place of any copy
    /// made for it before; false if it could not be made. Its texture is larger where a side is a power of two, as the
    /// fitted picture's is (<see cref="FittedPicture.TextureSide"/>).
    /// </summary>
    public bool Keep(uint picture, byte* rgba, int stride, int width, int height)
    {
        Forget(picture);
        var (across, rows) = (FittedPicture.TextureSide(width), FittedPicture.TextureSide(height));
        // Off the managed heap, and freed once sent: a copy made at each new window size would otherwise stay in the
        // collector's large objects until its next full collection.
        var bgra = (byte*)NativeMemory.AllocZeroed((nuint)across * (nuint)rows * 4);
        try
        {
            for (var y = 0; y < height; y++)
            {
                var from = rgba + ((long)y * stride * 4);
                var to = bgra + ((long)(height - 1 - y) * across * 4);
                for (var x = 0; x < width * 4; x += 4)
                {
                    to[x] = from[x + 2];
                    to[x + 1] = from[x + 1];
                    to[x + 2] = from[x];
                    to[x + 3] = from[x + 3];
                }
            }

            uint texture;
            genTextures(1, &texture);
            bindTexture(Texture2D, texture);
            texParameter(Texture2D, MinFilter, Nearest);
            texParameter(Texture2D, MagFilter, Nearest);
            texImage(Texture2D, 0, Rgba8, across, rows, 0, Bgra, UnsignedByte, bgra);
            bindTexture(Texture2D, 0);
            var framebuffer = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (framebuffer == 0 || !Rlgl.FramebufferComplete(framebuffer))
            {
                Rlgl.UnloadFramebuffer(framebuffer);
                deleteTextures(1, &texture);
                return false;
            }

            copies[picture] = (texture, framebuffer, width, height);
            return true;
        }
        finally
        {
            NativeMemory.Free(bgra);
        }
    }

    /// <summary>Whether a copy is kept for <paramref name="picture"/>.</summary>
    public bool Has(uint picture) => copies.ContainsKey(picture);

    /// <summary>Whether the copy made for <paramref name="picture"/> holds a frame's picture instead (see
    /// <see cref="TryKeepFrame"/>) until it is given back (<see cref="TryGiveBack"/>).</summary>
    public bool IsLent(uint picture) => lent.Contains(picture);

    /// <summary>Drops the copy made for <paramref name="picture"/>, if there is one.</summary>
    public void Forget(uint picture)
    {
        lent.Remove(picture);
        if (copies.Remove(picture, out var copy))
        {
            Rlgl.UnloadFramebuffer(copy.Framebuffer);
            deleteTextures(1, &copy.Texture);
        }
    }

    /// <summary>
    /// Copies the picture <paramref name="picture"/> onto the window with its top-left corner at window pixel
    /// (<paramref name="left"/>, <paramref name="top"/>), when a copy of that size is kept and the window's pixels are
    /// the framebuffer's; false when it was not done.
    /// </summary>
    public bool TryBlit(uint picture, int left, int top, int width, int height) =>
        TryBlit(picture, left, top, width, height, new WindowArea(left, top, left + width, top + height));

    /// <summary>As <see cref="TryBlit(uint, int, int, int, int)"/>, but only the part of the picture that falls within
    /// <paramref name="clip"/> (window pixels) is copied; true also when no part does.</summary>
    public bool TryBlit(uint picture, int left, int top, int width, int height, WindowArea clip)
    {
        if (!copies.TryGetValue(picture, out var copy) || copy.Width != width || copy.Height != height || lent.Contains(picture) || !WindowIsFramebuffer())
        {
            return false;
        }

        var part = clip.Intersect(new WindowArea(left, top, left + width, top + height));
        if (part.IsEmpty)
        {
            return true;
        }

        var windowHeight = Raylib.GetRenderHeight();
        var bottom = windowHeight - part.Bottom;
        Copy(copy.Framebuffer, part.Left - left, bottom - (windowHeight - top - height), 0, part.Left, bottom, part.Width, part.Height);
        return true;
    }

    /// <summary>Blits a clear copy of <paramref name="width"/> x <paramref name="height"/> texels into the corner
    /// of the frame being built, and that corner back into it (as a frame is kept, <see cref="TryKeepFrame"/>), once
    /// more from a part reaching past the window's edge, and drops it: the rasteriser compiles its copying code for
    /// copies of that shape each way (see <see cref="ShaderWarmUp"/>). The frame clears that corner, or covers it with
    /// the star field.</summary>
    public void Warm(int width, int height)
    {
        const uint standIn = uint.MaxValue;
        var clear = new byte[width * height * 4];
        fixed (byte* rgba = clear)
        {
            if (Keep(standIn, rgba, width, width, height) && copies.TryGetValue(standIn, out var copy))
            {
                // At the window's bottom-left corner, which is in the window whatever size the window library says
                // it has: a window placed just before the first frame says its new size before it has it, and blits
                // left out there were compiled later, with the atlas in memory.
                Copy(copy.Framebuffer, 0, 0, 0, 0, 0, width, height);
                Copy(0, 0, 0, copy.Framebuffer, 0, 0, width, height);

                // From a part of the window that reaches past its edge, which the rasteriser cuts to the window with
                // copying code of its own: in the frame after a window is made smaller, the driver has the new size
                // while the window library still says the old one, and the last frame is kept (or the copy given
                // back) at the old size.
                Copy(0, -(width / 2), -(height / 2), copy.Framebuffer, 0, 0, width, height);
            }
        }

        Forget(standIn);
    }

    /// <summary>
    /// Lends the copy made for <paramref name="picture"/>, when it has the window's size, to keep the frame being
    /// drawn: <paramref name="area"/> of what is drawn so far (all of it the first time) is copied into it, at the same
    /// place. While it is lent
    /// it holds that frame's picture (<see cref="TryShowFrame"/> copies it back), not the picture's, and is not blitted
    /// for the picture.
    /// </summary>
    public bool TryKeepFrame(uint picture, WindowArea area)
    {
        if (!copies.TryGetValue(picture, out var copy) || copy.Width != Raylib.GetRenderWidth() || copy.Height != Raylib.GetRenderHeight() || !WindowIsFramebuffer() || !WindowReadable())
        {
            return false;
        }

        // Lent now: the whole frame goes in, none of the picture may stay.
        var whole = new WindowArea(0, 0, copy.Width, copy.Height);
        area = lent.Add(picture) ? whole : area.Intersect(whole);
        if (!area.IsEmpty)
        {
            var bottom = copy.Height - area.Bottom;
            Copy(0, area.Left, bottom, copy.Framebuffer, area.Left, bottom, area.Width, area.Height);
        }

        return true;
    }

    /// <summary>Copies the frame kept in the copy lent for <paramref name="picture"/> onto the whole window; false
    /// when it is not lent.</summary>
    public bool TryShowFrame(uint picture)
    {
        if (!lent.Contains(picture) || !copies.TryGetValue(picture, out var copy) || copy.Width != Raylib.GetRenderWidth() || copy.Height != Raylib.GetRenderHeight())
        {
            return false;
        }

        Copy(copy.Framebuffer, 0, 0, 0, 0, 0, copy.Width, copy.Height);
        return true;
    }

    /// <summary>
    /// Gives back the copy lent for <paramref name="picture"/>: the picture, just drawn onto the window with its
    /// top-left corner at window pixel (<paramref name="left"/>, <paramref name="top"/>) and nothing over it yet, is
    /// copied from there into it again. False when it was not lent or could not be given back.
    /// </summary>
    public bool TryGiveBack(uint picture, int left, int top, int width, int height)
    {
        if (!lent.Contains(picture) || !copies.TryGetValue(picture, out var copy) || copy.Width != width || copy.Height != height || !WindowIsFramebuffer() || !WindowReadable())
        {
            return false;
        }

        var bottom = Raylib.GetRenderHeight() - top - height;
        Copy(0, left, bottom, copy.Framebuffer, 0, 0, width, height);
        lent.Remove(picture);
        return true;
    }

    // The window's pixels are copied from only while no side of it is a power of two: the rasteriser reads a window
    // of such a side with code of its own, which the warm-up, in a window of another size, cannot compile beforehand.
    private static bool WindowReadable() =>
        FittedPicture.TextureSide(Raylib.GetRenderWidth()) == Raylib.GetRenderWidth() && FittedPicture.TextureSide(Raylib.GetRenderHeight()) == Raylib.GetRenderHeight();

    private static bool WindowIsFramebuffer() =>
        Raylib.GetRenderWidth() == Raylib.GetScreenWidth() && Raylib.GetRenderHeight() == Raylib.GetScreenHeight();

    // One rectangle of rows from one framebuffer to another (0 is the window), at the given places counted from the
    // bottom, as GL counts. Whatever rlgl still holds belongs to the frame and is drawn first.
    private void Copy(uint from, int fromX, int fromY, uint to, int toX, int toY, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        bindFramebuffer(ReadFramebuffer, from);
        bindFramebuffer(DrawFramebuffer, to);
        blit(fromX, fromY, fromX + width, fromY + height, toX, toY, toX + width, toY + height, ColorBufferBit, Nearest);
        bindFramebuffer(Framebuffer, 0);
    }

    public void Dispose()
    {
        foreach (var picture in copies.Keys.ToArray())
        {
            Forget(picture);
        }
    }
}
