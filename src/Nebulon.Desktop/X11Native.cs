namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>
/// The few Xlib and X input extension calls the desktop backend makes on connections of its own (the window
/// library keeps its connection to itself), and the opening of such a connection. Only on 64-bit Linux with a
/// DISPLAY; everywhere else <see cref="OpenDisplay"/> gives zero and nothing here is called.
/// </summary>
internal static partial class X11Native
{
    public const int Success = 0;
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";

    private static int errors;

    /// <summary>A new connection to the X server that DISPLAY names, or zero where there is none to be had (not
    /// X11, a 32-bit process, no DISPLAY, no Xlib on the machine, a server that will not talk).</summary>
    public static IntPtr OpenDisplay()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return IntPtr.Zero;
        }

        try
        {
            return XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>Runs <paramref name="requests"/> and waits for the server's answer to all of them; false if any was
    /// refused. Xlib's own handler would end the process on a refusal, so ours stands in for it meanwhile.</summary>
    public static unsafe bool Checked(IntPtr display, Action requests)
    {
        _ = XSync(display, 0);
        errors = 0;
        var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&CountError);
        try
        {
            requests();
            _ = XSync(display, 0);
        }
        finally
        {
            _ = XSetErrorHandler(previous);
        }

        return errors == 0;
    }

    [UnmanagedCallersOnly]
    private static int CountError(IntPtr display, IntPtr error)
    {
        errors++;
        return 0;
    }

    [LibraryImport(LibX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(LibX11)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11)]
    public static partial int XSync(IntPtr display, int discard);

    [LibraryImport(LibX11)]
    public static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    public static partial int XSelectInput(IntPtr display, nuint window, nint mask);

    [LibraryImport(LibX11)]
    public static partial int XFlush(IntPtr display);

    [LibraryImport(LibX11)]
    public static partial int XPending(IntPtr display);

    [LibraryImport(LibX11)]
    public static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport(LibX11)]
    public static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(LibX11)]
    public static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(LibX11)]
    public static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [LibraryImport(LibX11)]
    public static partial int XFree(IntPtr data);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    public static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type, out nuint actualType, out int format, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport(LibXi)]
    public static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    public static partial int XISelectEvents(IntPtr display, nuint window, ref XIEventMask mask, int count);
}
