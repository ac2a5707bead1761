namespace Nebulon.Desktop;

using System.Runtime.InteropServices;
using static Nebulon.Desktop.X11Native;

/// <summary>The part of the desktop that panels and docks leave free, as an X11 window manager publishes it
/// (_NET_WORKAREA on the root window). Null where there is no such thing (not X11, no window manager).</summary>
internal static class X11WorkArea
{
    /// <summary>The work area's part of <paramref name="monitor"/>, or null when it is not known or they do not
    /// meet.</summary>
    public static ScreenRect? Within(ScreenRect monitor)
    {
        var display = OpenDisplay();
        if (display == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            var atom = XInternAtom(display, "_NET_WORKAREA", 1);
            if (atom == 0 || XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, 0, out _, out var format, out var items, out _, out var data) != Success || data == IntPtr.Zero)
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
}
