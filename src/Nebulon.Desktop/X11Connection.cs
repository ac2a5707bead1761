namespace Nebulon.Desktop;

using System.Diagnostics;
using System.Runtime.CompilerServices;

/// <summary>
/// A connection to an X server for the knock before the window opens (<see cref="DisplayProbe"/>): a local socket
/// straight from the C library where it can (<see cref="LocalX11Connection"/>), else one of .NET's sockets
/// (<see cref="NetX11Connection"/>, whose assemblies the usual local knock never loads). Every wait is bounded by a
/// deadline on the <see cref="Stopwatch"/>'s clock.
/// </summary>
internal abstract class X11Connection : IDisposable
{
    protected X11Connection(bool local, byte[]? address)
    {
        Local = local;
        Address = address;
    }

    /// <summary>Whether the server is this machine's (a local socket or loopback), for the authority file's entries.</summary>
    public bool Local { get; }

    /// <summary>The server's address bytes over TCP; null over a local socket.</summary>
    public byte[]? Address { get; }

    /// <summary>Connects to <paramref name="way"/> by the deadline; null with why not in <paramref name="failure"/>.</summary>
    public static X11Connection? Open(X11Way way, long deadline, out X11Failure failure)
    {
        if (Remaining(deadline) == 0)
        {
            failure = new X11Failure(TimedOut: true, NobodyThere: false, Message: null);
            return null;
        }

        return way.SocketPath != null && LinuxSockets.Usable
            ? LocalX11Connection.Dial(way.SocketPath, deadline, out failure)
            : DialNet(way, deadline, out failure);
    }

    // Apart, so that the usual knock never loads .NET's network assemblies.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static NetX11Connection? DialNet(X11Way way, long deadline, out X11Failure failure) => NetX11Connection.Dial(way, deadline, out failure);

    /// <summary>Milliseconds to the deadline, at least one while any is left.</summary>
    public static int Remaining(long deadline)
    {
        var left = deadline - Stopwatch.GetTimestamp();
        return left <= 0 ? 0 : (int)Math.Min(int.MaxValue, Math.Max(1, left * 1000 / Stopwatch.Frequency));
    }

    /// <summary>Sends all of <paramref name="data"/>; false when the server would not take it by the deadline.</summary>
    public bool Send(ReadOnlySpan<byte> data, long deadline)
    {
        var wait = Remaining(deadline);
        return wait > 0 && Send(data, wait);
    }

    /// <summary>Reads until <paramref name="buffer"/> is full, the server closes or the deadline passes: the bytes
    /// read, or null when none came in time.</summary>
    public int? Read(byte[] buffer, long deadline)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var wait = Remaining(deadline);
            var read = wait == 0 ? -1 : Receive(buffer.AsSpan(got), wait);
            if (read < 0)
            {
                return got == 0 ? null : got;
            }

            if (read == 0)
            {
                return got;
            }

            got += read;
        }

        return got;
    }

    public abstract void Dispose();

    /// <summary>Sends all of <paramref name="data"/>, waiting at most <paramref name="milliseconds"/>.</summary>
    protected abstract bool Send(ReadOnlySpan<byte> data, int milliseconds);

    /// <summary>Bytes received, 0 when the server closed, -1 when nothing came in time or the socket failed.</summary>
    protected abstract int Receive(Span<byte> into, int milliseconds);
}
