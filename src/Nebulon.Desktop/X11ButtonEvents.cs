namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>
/// The left mouse button's presses and releases in the order the X server saw them, read on a connection of our
/// own. The window library keeps only the button's state, so a press and a release that arrive between two frames
/// (a quick click, a touchpad tap) would cancel out there. The X input extension's raw button events reach every
/// client that asks for them on the root window, grabs or not. They carry no position and no window, so each is
/// paired with where the pointer is in the game's window when it is read (the window library may not have heard of
/// the pointer's last move yet), and with whether the game's window is the one under the pointer (a click on a
/// window over the game is not the game's). Only on X11; elsewhere <see cref="TryOpen"/> gives null and the backend
/// reads the button's state instead.
/// </summary>
internal sealed partial class X11ButtonEvents : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;

    // XEvent is a union of 24 longs; the generic event cookie's fields sit at these offsets on 64-bit systems.
    private const int EventSize = 192;
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawEventDetail = 56;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly IntPtr buffer = Marshal.AllocHGlobal(EventSize);
    private readonly nuint root;
    private nuint window;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        root = XDefaultRootWindow(display);
    }

    /// <summary>A connection that reports the left button, or null where that cannot be had (not X11, no input
    /// extension, no library).</summary>
    public static X11ButtonEvents? TryOpen()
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

            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }

            var bits = new byte[4];
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = bits.Length, Mask = handle.AddrOfPinnedObject() };
                if (XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1) != 0)
                {
                    _ = XCloseDisplay(display);
                    return null;
                }
            }
            finally
            {
                handle.Free();
            }

            _ = XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Adds the left button's changes since the last call, in order: a press or a release, where the
    /// pointer is in the game's window (top-left origin) and whether that window is the one under it.</summary>
    public void Drain(List<ButtonChange> into)
    {
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, buffer);
            if (Marshal.ReadInt32(buffer) != GenericEvent || Marshal.ReadInt32(buffer, CookieExtension) != opcode)
            {
                continue;
            }

            if (XGetEventData(display, buffer) == 0)
            {
                continue;
            }

            try
            {
                var type = Marshal.ReadInt32(buffer, CookieEvType);
                var data = Marshal.ReadIntPtr(buffer, CookieData);
                if (data != IntPtr.Zero && Marshal.ReadInt32(data, RawEventDetail) == LeftButton
                    && type is XIRawButtonPress or XIRawButtonRelease)
                {
                    into.Add(Where(type == XIRawButtonPress));
                }
            }
            finally
            {
                XFreeEventData(display, buffer);
            }
        }
    }

    private ButtonChange Where(bool press)
    {
        if (window == 0)
        {
            window = FindWindow(root, 0);
        }

        if (window == 0 || XQueryPointer(display, window, out _, out _, out _, out _, out var x, out var y, out _) == 0)
        {
            return new ButtonChange(press, default, false);
        }

        // The top-level window under the pointer must be the game's, or the frame a window manager put round it.
        XQueryPointer(display, root, out _, out var under, out _, out _, out _, out _, out _);
        var top = window;
        while (XQueryTree(display, top, out _, out var parent, out var children, out _) != 0)
        {
            if (children != IntPtr.Zero)
            {
                _ = XFree(children);
            }

            if (parent == root || parent == 0)
            {
                break;
            }

            top = parent;
        }

        return new ButtonChange(press, new System.Numerics.Vector2(x, y), under == top);
    }

    // The window with this process's id in its _NET_WM_PID, a few levels down from the root at most.
    private nuint FindWindow(nuint parent, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero)
        {
            return 0;
        }

        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            for (var i = 0; i < count; i++)
            {
                var child = (nuint)(ulong)Marshal.ReadInt64(children, i * 8);
                if (pidAtom != 0 && XGetWindowProperty(display, child, pidAtom, 0, 1, 0, 0, out _, out var format, out var items, out _, out var data) == 0 && data != IntPtr.Zero)
                {
                    var pid = format == 32 && items > 0 ? Marshal.ReadInt64(data) : -1;
                    _ = XFree(data);
                    if (pid == Environment.ProcessId)
                    {
                        return child;
                    }
                }

                if (depth < 2)
                {
                    var found = FindWindow(child, depth + 1);
                    if (found != 0)
                    {
                        return found;
                    }
                }
            }
        }
        finally
        {
            _ = XFree(children);
        }

        return 0;
    }

    public void Dispose()
    {
        _ = XCloseDisplay(display);
        Marshal.FreeHGlobal(buffer);
    }

    [LibraryImport(LibX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport(LibX11)]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(LibX11)]
    private static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [LibraryImport(LibX11)]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [LibraryImport(LibX11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type, out nuint actualType, out int format, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(IntPtr display, nuint window, ref XIEventMask mask, int count);
}
