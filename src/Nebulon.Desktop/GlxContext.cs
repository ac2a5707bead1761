namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>
/// The window's GL context as X11's GL (GLX) knows it, so it can be handed from the thread that opened the window to
/// the game's thread: the opener lets go of it (<see cref="Release"/>) and the game's thread takes it up
/// (<see cref="Adopt"/>). Only on 64-bit Linux under X11; elsewhere, or when the window's context is not a GLX one (or
/// there is no X11 GL library), <see cref="Release"/> gives null and the window is opened on the game's own thread
/// instead.
/// </summary>
internal sealed partial class GlxContext
{
    private const string LibGL = "libGL.so.1";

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

    /// <summary>Lets go of the calling thread's current context and gives it back to be adopted; null (the context
    /// kept) when the thread's context is not a GLX one or there is no X11 GL library.</summary>
    public static GlxContext? Release()
    {
        try
        {
            return ReleaseCurrent();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static GlxContext? ReleaseCurrent()
    {
        var context = GlXGetCurrentContext();
        var display = GlXGetCurrentDisplay();
        var drawable = GlXGetCurrentDrawable();
        if (context == IntPtr.Zero || display == IntPtr.Zero || drawable == 0 || GlXMakeCurrent(display, 0, IntPtr.Zero) == 0)
        {
            return null;
        }

        return new GlxContext(display, drawable, context);
    }

    /// <summary>Makes the context current on the calling thread; false if GLX refused.</summary>
    public bool Adopt() => GlXMakeCurrent(display, drawable, context) != 0;

    [LibraryImport(LibGL, EntryPoint = "glXGetCurrentContext")]
    private static partial IntPtr GlXGetCurrentContext();

    [LibraryImport(LibGL, EntryPoint = "glXGetCurrentDisplay")]
    private static partial IntPtr GlXGetCurrentDisplay();

    [LibraryImport(LibGL, EntryPoint = "glXGetCurrentDrawable")]
    private static partial nuint GlXGetCurrentDrawable();

    [LibraryImport(LibGL, EntryPoint = "glXMakeCurrent")]
    private static partial int GlXMakeCurrent(IntPtr display, nuint drawable, IntPtr context);
}
