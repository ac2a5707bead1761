/*
 * Opens a stream socket to an X server and wraps it for the base class, which gets blocking sends
 * and receives with a time limit on each. Dial picks the end point, a socket path before a host,
 * and hands each candidate to Connect, which makes the socket and sorts failures into X11Failure.
 * One deadline covers the name lookup and all connection attempts. The connection owns its socket
 * until Dispose.
 */
namespace Nebulon.Desktop;

using System.Net;
using System.Net.Sockets;

/// <summary>A connection to an X server with .NET's sockets: over TCP to a host (each of its addresses in turn), or a
/// local socket where the C library's calls are not used.</summary>
internal sealed class NetX11Connection : X11Connection
{
    private readonly Socket socket;

    private NetX11Connection(Socket socket, bool local, byte[]? address)
        : base(local, address)
    {
        this.socket = socket;
    }

    /// <summary>Connects to <paramref name="way"/> by the deadline.</summary>
    public static NetX11Connection? Dial(X11Way way, long deadline, out X11Failure failure)
    {
        if (way.SocketPath != null)
        {
            return Connect(new UnixDomainSocketEndPoint(way.SocketPath), deadline, out failure);
        }

        IPAddress[] addresses;
        if (IPAddress.TryParse(way.Host, out var address))
        {
            addresses = [address];
        }
        else
        {
            try
            {
                var lookup = Dns.GetHostAddressesAsync(way.Host!);
                // A lookup that outlasts the deadline is abandoned, not cancelled. Wait wraps the
                // lookup's own errors in AggregateException, hence the filter on the inner
                // exception below.
                if (!lookup.Wait(Remaining(deadline)))
                {
                    failure = new X11Failure(TimedOut: true, NobodyThere: false, Message: null);
                    return null;
                }

                addresses = lookup.Result;
            }
            catch (AggregateException e) when (e.InnerException is SocketException or ArgumentException)
            {
                failure = new X11Failure(TimedOut: false, NobodyThere: false, Message: $"the host \"{way.Host}\" is not known");
                return null;
            }
        }

        // This stands only if the lookup gave no addresses; otherwise each attempt overwrites it
        // and the caller sees the last one's failure.
        failure = new X11Failure(TimedOut: false, NobodyThere: true, Message: null);
        foreach (var each in addresses)
        {
            var connection = Connect(new IPEndPoint(each, way.Port), deadline, out failure);
            if (connection != null || failure.TimedOut)
            {
                return connection;
            }
        }

        return null;
    }

    /// <summary>This machine's name, as the X authority file's local entries give it.</summary>
    public static string HostName() => Dns.GetHostName();

    public override void Dispose() => socket.Dispose();

    protected override bool Send(ReadOnlySpan<byte> data, int milliseconds)
    {
        try
        {
            socket.SendTimeout = milliseconds;
            return socket.Send(data) == data.Length;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    protected override int Receive(Span<byte> into, int milliseconds)
    {
        try
        {
            socket.ReceiveTimeout = milliseconds;
            // 0 means the other side closed; a timeout throws and becomes -1.
            return socket.Receive(into);
        }
        catch (SocketException)
        {
            return -1;
        }
    }

    private static NetX11Connection? Connect(EndPoint way, long deadline, out X11Failure failure)
    {
        var attempt = new Socket(way.AddressFamily, SocketType.Stream, way is UnixDomainSocketEndPoint ? ProtocolType.Unspecified : ProtocolType.Tcp);
        try
        {
            using var patience = new CancellationTokenSource(Remaining(deadline));
            // GetResult rethrows the original exception, not an AggregateException, so the catches
            // below can match it.
            attempt.ConnectAsync(way, patience.Token).AsTask().GetAwaiter().GetResult();
            failure = new X11Failure(false, false, null);
            var peer = attempt.RemoteEndPoint as IPEndPoint;
            return new NetX11Connection(attempt, peer == null || IPAddress.IsLoopback(peer.Address), peer?.Address.GetAddressBytes());
        }
        catch (OperationCanceledException)
        {
            failure = new X11Failure(TimedOut: true, NobodyThere: false, Message: null);
        }
        catch (SocketException e)
        {
            var nobody = e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.AddressNotAvailable or SocketError.AddressFamilyNotSupported;
            failure = new X11Failure(TimedOut: e.SocketErrorCode == SocketError.TimedOut, NobodyThere: nobody, Message: nobody ? null : e.Message);
        }

        // Only the caught failures get here; on success the new connection has taken over the
        // socket.
        attempt.Dispose();
        return null;
    }
}
