namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>The part of the desktop that panels and docks leave free, as an X11 window manager publishes it
/// (_NET_WORKAREA on the root window). Null where there is no such thing (not X11, no window manager).</summary>
internal static partial class X11WorkArea
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>The work area's part of <paramref name="monitor"/>, or null when it is not known or they do not
    /// meet.</summary>
    public static ScreenRect? Within(ScreenRect monitor)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                var atom = XInternAtom(display, "_NET_WORKAREA", 1);
                if (atom == 0 || XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, 0, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
                {
                    return null;
                }

                try
                {
                    if (format != 32 || items < 4)
                    {
                        return null;
                    }

                    int At(int i) => (int)Marshal.ReadInt64(data, i * 8);
                    var (x, y, w, h) = (At(0), At(1), At(2), At(3));
                    var left = Math.Max(x, monitor.X);
                    var top = Math.Max(y, monitor.Y);
                    var right = Math.Min(x + w, monitor.X + monitor.Width);
                    var bottom = Math.Min(y + h, monitor.Y + monitor.Height);
                    return right - left >= 90 && bottom - top >= 160 ? new ScreenRect(left, top, right - left, bottom - top) : null;
                }
                finally
                {
                    _ = XFree(data);
                }
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport(LibX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type, out nuint actualType, out int format, out nuint items, out nuint bytesAfter, out IntPtr data);
}
