namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>
/// The window's GL context as X11's GL (GLX) knows it, so it can be handed from the thread that opened the window to
/// the game's thread: the opener lets go of it (<see cref="Release"/>) and the game's thread takes it up
/// (<see cref="Adopt"/>). Only on 64-bit Linux under X11; elsewhere, or when the window's context is not a GLX one (or
/// there is no X11 GL library), <see cref="Release"/> gives null and the window is opened on the game's own thread
/// instead.
/// </summary>
internal sealed unsafe class GlxContext
{
    private static delegate* unmanaged<IntPtr, nuint, IntPtr, int> makeCurrent;

    private readonly IntPtr display;
    private readonly nuint drawable;
    private readonly IntPtr context;

    private GlxContext(IntPtr display, nuint drawable, IntPtr context)
    {
        this.display = display;
        this.drawable = drawable;
        this.context = context;
    }

    /// <summary>Whether a context could be handed over here at all: 64-bit Linux with an X11 display. Whether X11's
    /// GL library is there is only known once the window is open (<see cref="Release"/>): looking it up before would
    /// hold up the window's opening, which loads it anyway.</summary>
    public static bool Available() =>
        OperatingSystem.IsLinux() && Environment.Is64BitProcess && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The X11 GL library the window's opening loaded: GLX's own where GL's dispatch is split up (libglvnd),
    /// else the whole GL library; zero when there is neither.</summary>
    public static IntPtr Library()
    {
        foreach (var name in (ReadOnlySpan<string>)["libGLX.so.0", "libGL.so.1"])
        {
            if (NativeLibrary.TryLoad(name, out var library))
            {
                return library;
            }
        }

        return IntPtr.Zero;
    }

    /// <summary>Lets go of the calling thread's current context and gives it back to be adopted; null (the context
    /// kept) when the thread's context is not a GLX one or there is no X11 GL library.</summary>
    public static GlxContext? Release()
    {
        var library = Library();
        if (library == IntPtr.Zero
            || !NativeLibrary.TryGetExport(library, "glXGetCurrentContext", out var getContext)
            || !NativeLibrary.TryGetExport(library, "glXGetCurrentDisplay", out var getDisplay)
            || !NativeLibrary.TryGetExport(library, "glXGetCurrentDrawable", out var getDrawable)
            || !NativeLibrary.TryGetExport(library, "glXMakeCurrent", out var make))
        {
            return null;
        }

        makeCurrent = (delegate* unmanaged<IntPtr, nuint, IntPtr, int>)make;
        var context = ((delegate* unmanaged<IntPtr>)getContext)();
        var display = ((delegate* unmanaged<IntPtr>)getDisplay)();
        var drawable = ((delegate* unmanaged<nuint>)getDrawable)();
        if (context == IntPtr.Zero || display == IntPtr.Zero || drawable == 0 || makeCurrent(display, 0, IntPtr.Zero) == 0)
        {
            return null;
        }

        return new GlxContext(display, drawable, context);
    }

    /// <summary>Makes the context current on the calling thread; false if GLX refused.</summary>
    public bool Adopt() => makeCurrent(display, drawable, context) != 0;
}
