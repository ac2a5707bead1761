namespace Nebulon.Desktop;

using System.Numerics;
using System.Runtime.InteropServices;
using static Nebulon.Desktop.X11Native;

/// <summary>
/// The game window's mouse events in the order the X server sent them, read on a connection of our own. The window
/// library keeps only the button's state and the pointer's last position, so a press and a release between two
/// frames (a quick click, a touchpad tap) would cancel out there, and a press that comes right behind a move could
/// be paired with where the pointer was before it. The X input extension's button and motion events for the game's
/// window each carry their own place in it, so every press, move and release keeps both its order and its
/// position. The same connection hears when the server has lost some of the window's picture (it was uncovered,
/// mapped again, resized), so the frame on screen can be drawn again. Only on X11 with the input extension; elsewhere
/// <see cref="TryOpen"/> gives null and the backend reads the button's state instead.
/// </summary>
internal sealed class X11WindowEvents : IDisposable
{
    private const int Expose = 12;
    private const int MapNotify = 19;
    private const int ConfigureNotify = 22;
    private const int GenericEvent = 35;
    private const nint ExposureMask = 1 << 15;
    private const nint StructureNotifyMask = 1 << 17;
    private const int XIAllMasterDevices = 1;
    private const int XIButtonPress = 4;
    private const int XIButtonRelease = 5;
    private const int XIMotion = 6;
    private const int LeftButton = 1;

    // XEvent is a union of 24 longs; the generic event cookie's fields, and then those of the device event its data
    // points to, sit at these offsets on 64-bit systems.
    private const int EventSize = 192;
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int DeviceEventDetail = 56;
    private const int DeviceEventWindow = 72;
    private const int DeviceEventX = 104;
    private const int DeviceEventY = 112;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly nuint window;
    private readonly IntPtr buffer = Marshal.AllocHGlobal(EventSize);

    private X11WindowEvents(IntPtr display, int opcode, nuint window)
    {
        this.display = display;
        this.opcode = opcode;
        this.window = window;
    }

    /// <summary>Whether the server has asked for some of the window to be drawn again since this was last cleared.</summary>
    public bool Exposed { get; set; }

    /// <summary>A connection that reports the game window's left button, mouse moves and exposures, or null where
    /// that cannot be had (not X11, no input extension, no library, no window of this process).</summary>
    public static X11WindowEvents? TryOpen()
    {
        var display = OpenDisplay();
        if (display == IntPtr.Zero)
        {
            return null;
        }

        var events = Select(display);
        if (events == null)
        {
            _ = XCloseDisplay(display);
        }

        return events;
    }

    private static X11WindowEvents? Select(IntPtr display)
    {
        try
        {
            var (major, minor) = (2, 0);
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != Success)
            {
                return null;
            }

            // Another program's window may go while it is looked at; what that refuses only ends its look.
            nuint window = 0;
            _ = Checked(display, () => window = FindWindow(display, XDefaultRootWindow(display), 0));
            if (window == 0)
            {
                return null;
            }

            var bits = new byte[4];
            foreach (var type in (ReadOnlySpan<int>)[XIButtonPress, XIButtonRelease, XIMotion])
            {
                bits[type >> 3] |= (byte)(1 << (type & 7));
            }

            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = bits.Length, Mask = handle.AddrOfPinnedObject() };
                var selected = Checked(display, () =>
                {
                    _ = XISelectEvents(display, window, ref mask, 1);
                    _ = XSelectInput(display, window, ExposureMask | StructureNotifyMask);
                });
                return selected ? new X11WindowEvents(display, opcode, window) : null;
            }
            finally
            {
                handle.Free();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Adds the mouse's changes since the last call, in order (moves between two button changes come as
    /// the last of them), and notes exposures in <see cref="Exposed"/>.</summary>
    public void Drain(List<PointerChange> into)
    {
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, buffer);
            var type = Marshal.ReadInt32(buffer);
            if (type is Expose or MapNotify or ConfigureNotify)
            {
                Exposed = true;
                continue;
            }

            if (type != GenericEvent || Marshal.ReadInt32(buffer, CookieExtension) != opcode || XGetEventData(display, buffer) == 0)
            {
                continue;
            }

            try
            {
                var data = Marshal.ReadIntPtr(buffer, CookieData);
                if (data != IntPtr.Zero && (nuint)(ulong)Marshal.ReadInt64(data, DeviceEventWindow) == window)
                {
                    Add(into, Marshal.ReadInt32(buffer, CookieEvType), data);
                }
            }
            finally
            {
                XFreeEventData(display, buffer);
            }
        }
    }

    public void Dispose()
    {
        _ = XCloseDisplay(display);
        Marshal.FreeHGlobal(buffer);
    }

    private static void Add(List<PointerChange> into, int type, IntPtr data)
    {
        var at = new Vector2(
            (float)BitConverter.Int64BitsToDouble(Marshal.ReadInt64(data, DeviceEventX)),
            (float)BitConverter.Int64BitsToDouble(Marshal.ReadInt64(data, DeviceEventY)));
        var left = Marshal.ReadInt32(data, DeviceEventDetail) == LeftButton;
        switch (type)
        {
            case XIMotion when into.Count > 0 && into[^1].Kind == PointerChangeKind.Move:
                into[^1] = new PointerChange(PointerChangeKind.Move, at);
                break;
            case XIMotion:
                into.Add(new PointerChange(PointerChangeKind.Move, at));
                break;
            case XIButtonPress when left:
                into.Add(new PointerChange(PointerChangeKind.Press, at));
                break;
            case XIButtonRelease when left:
                into.Add(new PointerChange(PointerChangeKind.Release, at));
                break;
        }
    }

    // The window with this process's id in its _NET_WM_PID, a few levels down from the root at most.
    private static nuint FindWindow(IntPtr display, nuint parent, int depth)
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
                if (pidAtom != 0 && XGetWindowProperty(display, child, pidAtom, 0, 1, 0, 0, out _, out var format, out var items, out _, out var data) == Success && data != IntPtr.Zero)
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
                    var found = FindWindow(display, child, depth + 1);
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
}
