namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>A connection to this machine's X server over its local socket, with the C library's calls
/// (<see cref="LinuxSockets"/>).</summary>
internal sealed class LocalX11Connection : X11Connection
{
    private int fd;

    private LocalX11Connection(int fd)
        : base(local: true, address: null)
    {
        this.fd = fd;
    }

    /// <summary>Connects to the socket at <paramref name="path"/> by the deadline.</summary>
    public static LocalX11Connection? Dial(string path, long deadline, out X11Failure failure)
    {
        var fd = LinuxSockets.Connect(path, Remaining(deadline), out var error);
        if (fd >= 0)
        {
            failure = new X11Failure(false, false, null);
            return new LocalX11Connection(fd);
        }

        var nobody = error is LinuxSockets.Refused or LinuxSockets.NoEntry;
        failure = new X11Failure(TimedOut: !nobody && Remaining(deadline) == 0, NobodyThere: nobody, Message: Marshal.GetPInvokeErrorMessage(error));
        return null;
    }

    public override void Dispose()
    {
        if (fd >= 0)
        {
            LinuxSockets.Close(fd);
            fd = -1;
        }
    }

    protected override bool Send(ReadOnlySpan<byte> data, int milliseconds) => LinuxSockets.Send(fd, data, milliseconds);

    protected override int Receive(Span<byte> into, int milliseconds) => LinuxSockets.Receive(fd, into, milliseconds);
}
