namespace Nebulon.Desktop;

using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// Knocks on the X server that DISPLAY names, the way the window library will, before it does: the window library
/// here does not fail when it cannot connect (it crashes a moment later, or waits for good on a server that does not
/// answer), so the window is opened only once a server has said yes to the same connection: the X11 setup request,
/// with the cookie from the X authority file (<see cref="XAuthority"/>). <see cref="Problem"/> says in one line why the
/// window cannot open. On a working display this costs one round trip to the server; the connection is held until
/// <see cref="Dispose"/>, after the window library has made its own, so the server never sees its last client go (a
/// server run to stop or reset then would do so under the window's opening).
/// </summary>
internal sealed class DisplayProbe : IDisposable
{
    /// <summary>How long a server may take to take the connection and answer it.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>What is said when there is no X11 display at all.</summary>
    public const string NoX11 = "no X11 display found (DISPLAY is not set; the game's window needs X11 or Xwayland)";

    private const byte Failed = 0;
    private const byte Success = 1;
    private const byte Authenticate = 2;
    private const int HeaderBytes = 8;
    private const int SetupBytes = 12;

    private Socket? link;

    private DisplayProbe(string? problem, Socket? link)
    {
        Problem = problem;
        this.link = link;
    }

    /// <summary>Why no window can open on the display: null when its server said yes.</summary>
    public string? Problem { get; }

    /// <summary>Whether the probe means anything here: on Linux and FreeBSD, where the window library speaks X11.</summary>
    public static bool Applies => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    /// <summary>Knocks on the server of this process's DISPLAY, with the cookie of its X authority file.</summary>
    public static DisplayProbe Knock() => Knock(Environment.GetEnvironmentVariable("DISPLAY"), XAuthority.DefaultPath(), Patience);

    /// <summary>Knocks on the server that <paramref name="display"/> names, with the cookie the file at
    /// <paramref name="authority"/> holds for it, giving it <paramref name="patience"/> in all.</summary>
    public static DisplayProbe Knock(string? display, string? authority, TimeSpan patience)
    {
        if (string.IsNullOrEmpty(display))
        {
            return new DisplayProbe(NoX11, null);
        }

        var name = X11DisplayName.Parse(display);
        if (name == null)
        {
            return new DisplayProbe($"cannot open the game window: DISPLAY \"{display}\" is not a display name", null);
        }

        var deadline = Stopwatch.GetTimestamp() + (long)(patience.TotalSeconds * Stopwatch.Frequency);
        var problem = Reach(name, deadline, out var socket);
        if (socket != null)
        {
            problem = Greet(socket, name, authority, deadline);
            if (problem != null)
            {
                socket.Dispose();
                socket = null;
            }
        }

        return new DisplayProbe(problem == null ? null : $"cannot open the game window on display \"{display}\": {problem}", socket);
    }

    /// <summary>Closes the connection to the server.</summary>
    public void Dispose()
    {
        link?.Dispose();
        link = null;
    }

    // Connects to the first way to the server that takes the connection; says why none did.
    private static string? Reach(X11DisplayName name, long deadline, out Socket? socket)
    {
        socket = null;
        string? trouble = null;
        foreach (var way in Ways(name, deadline, ref trouble))
        {
            var attempt = new Socket(way.AddressFamily, SocketType.Stream, way is UnixDomainSocketEndPoint ? ProtocolType.Unspecified : ProtocolType.Tcp);
            try
            {
                using var patience = new CancellationTokenSource(Remaining(deadline));
                attempt.ConnectAsync(way, patience.Token).AsTask().GetAwaiter().GetResult();
                socket = attempt;
                return null;
            }
            catch (OperationCanceledException)
            {
                attempt.Dispose();
                return "the X server does not answer";
            }
            catch (SocketException e)
            {
                attempt.Dispose();
                if (e.SocketErrorCode is SocketError.TimedOut)
                {
                    return "the X server does not answer";
                }

                // Nobody there is what most ways say; anything else (a socket we may not open, a network out of
                // reach) is worth saying instead.
                if (e.SocketErrorCode is not (SocketError.ConnectionRefused or SocketError.AddressNotAvailable or SocketError.AddressFamilyNotSupported))
                {
                    trouble ??= $"the X server cannot be reached ({e.Message})";
                }
            }
        }

        return trouble ?? "no X server is listening there";
    }

    // The ways to the server, in the order the window library tries them: this machine's abstract socket (Linux), its
    // socket file, then TCP on this machine; a socket path; or each address of the host over TCP.
    private static List<EndPoint> Ways(X11DisplayName name, long deadline, ref string? trouble)
    {
        var ways = new List<EndPoint>();
        var port = X11DisplayName.BasePort + name.Number;
        if (name.SocketPath)
        {
            ways.Add(new UnixDomainSocketEndPoint($"{name.Host}:{name.Number}"));
            ways.Add(new UnixDomainSocketEndPoint(name.Host));
            return ways;
        }

        if (name.Local)
        {
            var file = $"/tmp/.X11-unix/X{name.Number}";
            if (OperatingSystem.IsLinux())
            {
                ways.Add(new UnixDomainSocketEndPoint("\0" + file));
            }

            ways.Add(new UnixDomainSocketEndPoint(file));
            if (name.Tcp)
            {
                ways.Add(new IPEndPoint(IPAddress.Loopback, port));
            }

            return ways;
        }

        if (IPAddress.TryParse(name.Host, out var address))
        {
            ways.Add(new IPEndPoint(address, port));
            return ways;
        }

        try
        {
            var lookup = Dns.GetHostAddressesAsync(name.Host);
            if (!lookup.Wait(Remaining(deadline)))
            {
                trouble = $"the host \"{name.Host}\" could not be looked up in time";
                return ways;
            }

            ways.AddRange(lookup.Result.Select(a => new IPEndPoint(a, port)));
        }
        catch (AggregateException e) when (e.InnerException is SocketException or ArgumentException)
        {
            trouble = $"the host \"{name.Host}\" is not known";
        }

        return ways;
    }

    // Sends the setup request and reads the server's verdict: null when it said yes.
    private static string? Greet(Socket socket, X11DisplayName name, string? authority, long deadline)
    {
        var peer = socket.RemoteEndPoint as IPEndPoint;
        var local = peer == null || IPAddress.IsLoopback(peer.Address);
        var cookie = XAuthority.Cookie(authority, name.Number, local, peer?.Address.GetAddressBytes(), Dns.GetHostName);
        var request = SetupRequest(cookie);
        try
        {
            socket.SendTimeout = Remaining(deadline);
            socket.Send(request);
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock ? "the X server does not answer" : $"the X server closed the connection ({e.Message})";
        }
        finally
        {
            CryptographicOperations.ZeroMemory(request);
            if (cookie != null)
            {
                CryptographicOperations.ZeroMemory(cookie);
            }
        }

        var header = new byte[HeaderBytes];
        var got = Read(socket, header, deadline);
        if (got == null)
        {
            return "the X server does not answer";
        }

        if (got == 0)
        {
            return "the X server closed the connection without an answer";
        }

        if (got < HeaderBytes)
        {
            return "the X server's answer was cut short";
        }

        var more = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(6)) * 4;
        switch (header[0])
        {
            case Success:
                return null;
            case Failed:
                return $"the X server refused the connection ({Reason(socket, Math.Min((int)header[1], more), deadline)})";
            case Authenticate:
                return $"the X server refused the connection: it asks for more authentication ({Reason(socket, Math.Min(more, byte.MaxValue), deadline)})";
            default:
                return "the X server gave an answer that is not X11's";
        }
    }

    // The request in our byte order ('l': least significant byte first) for protocol 11.0, with the cookie when there
    // is one: name and data each padded to four bytes.
    private static byte[] SetupRequest(byte[]? cookie)
    {
        var name = cookie == null ? [] : Encoding.ASCII.GetBytes(XAuthority.MagicCookie);
        var data = cookie ?? [];
        var request = new byte[SetupBytes + Padded(name.Length) + Padded(data.Length)];
        request[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        name.CopyTo(request, SetupBytes);
        data.CopyTo(request, SetupBytes + Padded(name.Length));
        return request;
    }

    private static string Reason(Socket socket, int length, long deadline)
    {
        var text = new byte[length];
        var got = Read(socket, text, deadline) ?? 0;
        var reason = Encoding.Latin1.GetString(text, 0, got).Trim();
        return reason.Length == 0 ? "no reason given" : reason;
    }

    // Reads until the buffer is full, the server closes, or the deadline: the bytes read, null if none came in time.
    private static int? Read(Socket socket, byte[] buffer, long deadline)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var wait = Remaining(deadline);
            if (wait == 0)
            {
                return got == 0 ? null : got;
            }

            try
            {
                socket.ReceiveTimeout = wait;
                var read = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
                if (read == 0)
                {
                    return got;
                }

                got += read;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
            {
                return got == 0 ? null : got;
            }
            catch (SocketException)
            {
                return got;
            }
        }

        return got;
    }

    private static int Padded(int length) => (length + 3) & ~3;

    // Milliseconds to the deadline, at least one while any is left.
    private static int Remaining(long deadline)
    {
        var left = deadline - Stopwatch.GetTimestamp();
        return left <= 0 ? 0 : (int)Math.Max(1, left * 1000 / Stopwatch.Frequency);
    }
}
