namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>The X input extension's event mask for one device (or all master devices).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct XIEventMask
{
    public int DeviceId;
    public int MaskLength;
    public IntPtr Mask;
}
