namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>
/// The addresses of the GL functions the window library does not wrap, for the window's current context. A function
/// the platform's GL library exports (the old core ones, which Windows' <c>wglGetProcAddress</c> does not give) is
/// taken from there; any other comes from the library's own look-up (<c>glXGetProcAddressARB</c> on Linux,
/// <c>wglGetProcAddress</c> on Windows; macOS exports every function). Such a look-up hands out an address for any
/// name, so whether a newer function is really there is for the context's version to say.
/// </summary>
internal static unsafe class GlFunctions
{
    private static IntPtr library;
    private static delegate* unmanaged<IntPtr, IntPtr> lookUp;
    private static bool loaded;

    /// <summary>The address of <paramref name="name"/>, or zero where there is no GL library or no such function.</summary>
    public static IntPtr Find(string name)
    {
        if (!Load())
        {
            return IntPtr.Zero;
        }

        if (NativeLibrary.TryGetExport(library, name, out var exported))
        {
            return exported;
        }

        if (lookUp == null)
        {
            return IntPtr.Zero;
        }

        var text = Marshal.StringToHGlobalAnsi(name);
        try
        {
            return lookUp(text);
        }
        finally
        {
            Marshal.FreeHGlobal(text);
        }
    }

    private static bool Load()
    {
        if (loaded)
        {
            return library != IntPtr.Zero;
        }

        loaded = true;
        var (name, procAddress) = OperatingSystem.IsWindows() ? ("opengl32.dll", "wglGetProcAddress")
            : OperatingSystem.IsMacOS() ? ("/System/Library/Frameworks/OpenGL.framework/OpenGL", (string?)null)
            : ((string?)null, "glXGetProcAddressARB");
        try
        {
            // On X11, the GLX library the window already loaded (its look-up hands out every GL function).
            library = name == null ? GlxContext.Library() : NativeLibrary.TryLoad(name, out var found) ? found : IntPtr.Zero;
            if (library == IntPtr.Zero)
            {
                return false;
            }

            if (procAddress != null && NativeLibrary.TryGetExport(library, procAddress, out var address))
            {
                lookUp = (delegate* unmanaged<IntPtr, IntPtr>)address;
            }

            return true;
        }
        catch (BadImageFormatException)
        {
            library = IntPtr.Zero;
            return false;
        }
    }
}
