namespace Nebulon.Desktop;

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
    /// Keeps a copy of the picture <paramref name="rgba"/> (red, green, blue, alpha; top row first), made for the
    /// texture <paramref name="picture"/>, in place of any copy made for it before; false if it could not be made.
    /// </summary>
    public bool Keep(uint picture, byte* rgba, int width, int height)
    {
        Forget(picture);
        var texels = new byte[width * height * 4];
        fixed (byte* bgra = texels)
        {
            for (var y = 0; y < height; y++)
            {
                var from = rgba + ((long)y * width * 4);
                var to = bgra + ((long)(height - 1 - y) * width * 4);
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
            texImage(Texture2D, 0, Rgba8, width, height, 0, Bgra, UnsignedByte, bgra);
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
    }

    /// <summary>Whether a copy is kept for <paramref name="picture"/>.</summary>
    public bool Has(uint picture) => copies.ContainsKey(picture);

    /// <summary>Drops the copy made for <paramref name="picture"/>, if there is one.</summary>
    public void Forget(uint picture)
    {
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
    public bool TryBlit(uint picture, int left, int top, int width, int height)
    {
        if (!copies.TryGetValue(picture, out var copy) || copy.Width != width || copy.Height != height
            || Raylib.GetRenderWidth() != Raylib.GetScreenWidth() || Raylib.GetRenderHeight() != Raylib.GetScreenHeight())
        {
            return false;
        }

        // Whatever rlgl still holds was drawn before, and GL counts rows from the bottom.
        Rlgl.DrawRenderBatchActive();
        var bottom = Raylib.GetRenderHeight() - top - height;
        bindFramebuffer(ReadFramebuffer, copy.Framebuffer);
        bindFramebuffer(DrawFramebuffer, 0);
        blit(0, 0, width, height, left, bottom, left + width, bottom + height, ColorBufferBit, Nearest);
        bindFramebuffer(Framebuffer, 0);
        return true;
    }

    /// <summary>Blits a clear copy of <paramref name="width"/> x <paramref name="height"/> texels into the corner
    /// of the frame being built and drops it: the rasteriser compiles its copying code for copies of that shape (see
    /// <see cref="ShaderWarmUp"/>). The frame clears that corner, or covers it with the star field.</summary>
    public void Warm(int width, int height)
    {
        const uint standIn = uint.MaxValue;
        var clear = new byte[width * height * 4];
        fixed (byte* rgba = clear)
        {
            if (Keep(standIn, rgba, width, height))
            {
                TryBlit(standIn, 0, 0, width, height);
            }
        }

        Forget(standIn);
    }

    public void Dispose()
    {
        foreach (var picture in copies.Keys.ToArray())
        {
            Forget(picture);
        }
    }
}
