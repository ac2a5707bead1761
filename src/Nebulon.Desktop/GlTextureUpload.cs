namespace Nebulon.Desktop;

using System.Globalization;
using System.Runtime.InteropServices;

/// <summary>
/// A mipmapped RGBA texture made straight with GL: its storage for every level at once (<c>glTexStorage2D</c>, GL 4.2),
/// then its texels part by part (<c>glTexSubImage2D</c>). Under Mesa's software rasteriser the window library's own
/// upload of a mipmapped picture first makes room for the first level alone and then for the whole chain, about 17 MiB
/// more for the atlas page than the texture needs, held with the page itself; here the texture takes what it needs and
/// the texels can come from a part of the page at a time. Null (<see cref="Find"/>) where the GL library or the context
/// does not give these calls; the caller then uploads the window library's way.
/// </summary>
internal sealed unsafe class GlTextureUpload
{
    private const int Texture2D = 0x0DE1;
    private const int Rgba = 0x1908;
    private const int Rgba8 = 0x8058;
    private const int UnsignedByte = 0x1401;
    private const int Version = 0x1F02;

    private static GlTextureUpload? found;
    private static bool looked;

    private readonly delegate* unmanaged<int, uint*, void> genTextures;
    private readonly delegate* unmanaged<int, uint, void> bindTexture;
    private readonly delegate* unmanaged<int, int, int, int, int, void> texStorage2D;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texSubImage2D;

    private GlTextureUpload(IntPtr genTextures, IntPtr bindTexture, IntPtr texStorage2D, IntPtr texSubImage2D)
    {
        this.genTextures = (delegate* unmanaged<int, uint*, void>)genTextures;
        this.bindTexture = (delegate* unmanaged<int, uint, void>)bindTexture;
        this.texStorage2D = (delegate* unmanaged<int, int, int, int, int, void>)texStorage2D;
        this.texSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)texSubImage2D;
    }

    /// <summary>The calls, when the platform's GL library and the current context (GL 4.2 or later) give them.</summary>
    public static GlTextureUpload? Find()
    {
        if (!looked)
        {
            looked = true;
            try
            {
                found = Look();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                found = null;
            }
        }

        return found;
    }

    /// <summary>A new texture with room for <paramref name="levels"/> levels of RGBA from <paramref name="width"/> x
    /// <paramref name="height"/> down, left bound for <see cref="Texels"/>.</summary>
    public uint Create(int width, int height, int levels)
    {
        uint id = 0;
        genTextures(1, &id);
        bindTexture(Texture2D, id);
        texStorage2D(Texture2D, levels, Rgba8, width, height);
        return id;
    }

    /// <summary>RGBA texels, row after row, into the rectangle (x, y, width, height) of <paramref name="level"/> of
    /// the texture bound now.</summary>
    public void Texels(int level, int x, int y, int width, int height, void* texels) =>
        texSubImage2D(Texture2D, level, x, y, width, height, Rgba, UnsignedByte, texels);

    /// <summary>Binds <paramref name="texture"/> for <see cref="Texels"/>.</summary>
    public void Bind(uint texture) => bindTexture(Texture2D, texture);

    /// <summary>Leaves no texture bound, as the window library expects.</summary>
    public void Unbind() => bindTexture(Texture2D, 0);

    private static GlTextureUpload? Look()
    {
        var getString = GlFunctions.Find("glGetString");
        var gen = GlFunctions.Find("glGenTextures");
        var bind = GlFunctions.Find("glBindTexture");
        var sub = GlFunctions.Find("glTexSubImage2D");
        if (getString == IntPtr.Zero || gen == IntPtr.Zero || bind == IntPtr.Zero || sub == IntPtr.Zero)
        {
            return null;
        }

        var version = Marshal.PtrToStringUTF8((IntPtr)((delegate* unmanaged<int, byte*>)getString)(Version));
        if (!AtLeast(version, 4, 2))
        {
            return null;
        }

        var storage = GlFunctions.Find("glTexStorage2D");
        return storage == IntPtr.Zero ? null : new GlTextureUpload(gen, bind, storage, sub);
    }

    // Whether a GL version string ("4.5 (Core Profile) Mesa 22.3.6", "OpenGL ES 3.2 ...": not desktop GL) is at least
    // major.minor.
    internal static bool AtLeast(string? version, int major, int minor)
    {
        if (string.IsNullOrEmpty(version) || !char.IsAsciiDigit(version[0]))
        {
            return false;
        }

        var parts = version.Split(' ')[0].Split('.');
        return parts.Length >= 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var a)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var b)
            && (a > major || (a == major && b >= minor));
    }
}
