namespace Nebulon.Desktop;

using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.CompilerServices;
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

    private X11Connection? link;

    private DisplayProbe(string? problem, X11Connection? link)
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
        var problem = Reach(name, deadline, out var connection);
        if (connection != null)
        {
            problem = Greet(connection, name, authority, deadline);
            if (problem != null)
            {
                connection.Dispose();
                connection = null;
            }
        }

        return new DisplayProbe(problem == null ? null : $"cannot open the game window on display \"{display}\": {problem}", connection);
    }

    /// <summary>Closes the connection to the server.</summary>
    public void Dispose()
    {
        link?.Dispose();
        link = null;
    }

    // Connects to the first way to the server that takes the connection; says why none did.
    private static string? Reach(X11DisplayName name, long deadline, out X11Connection? connection)
    {
        string? trouble = null;
        foreach (var way in Ways(name))
        {
            connection = X11Connection.Open(way, deadline, out var failure);
            if (connection != null)
            {
                return null;
            }

            if (failure.TimedOut)
            {
                return "the X server does not answer";
            }

            // Nobody there is what most ways say; anything else (a socket we may not open, a network out of reach, a
            // host not known) is worth saying instead.
            if (!failure.NobodyThere && failure.Message != null)
            {
                trouble ??= failure.Message.StartsWith("the host ", StringComparison.Ordinal) ? failure.Message : $"the X server cannot be reached ({failure.Message})";
            }
        }

        connection = null;
        return trouble ?? "no X server is listening there";
    }

    // The ways to the server, in the order the window library tries them: this machine's abstract socket (Linux), its
    // socket file, then TCP on this machine; a socket path; or the host over TCP.
    private static List<X11Way> Ways(X11DisplayName name)
    {
        var port = X11DisplayName.BasePort + name.Number;
        if (name.SocketPath)
        {
            return [new X11Way(name.Host + ":" + X11DisplayName.Decimal(name.Number), null, port), new X11Way(name.Host, null, port)];
        }

        if (!name.Local)
        {
            return [new X11Way(null, name.Host, port)];
        }

        var file = "/tmp/.X11-unix/X" + X11DisplayName.Decimal(name.Number);
        var ways = new List<X11Way>(3);
        if (OperatingSystem.IsLinux())
        {
            ways.Add(new X11Way("\0" + file, null, port));
        }

        ways.Add(new X11Way(file, null, port));
        if (name.Tcp)
        {
            ways.Add(new X11Way(null, "127.0.0.1", port));
        }

        return ways;
    }

    // Sends the setup request and reads the server's verdict: null when it said yes.
    private static string? Greet(X11Connection connection, X11DisplayName name, string? authority, long deadline)
    {
        var cookie = XAuthority.Cookie(authority, name.Number, connection.Local, connection.Address, HostName);
        var request = SetupRequest(cookie);
        bool sent;
        try
        {
            sent = connection.Send(request, deadline);
        }
        finally
        {
            Array.Clear(request);
            if (cookie != null)
            {
                Array.Clear(cookie);
            }
        }

        if (!sent)
        {
            return X11Connection.Remaining(deadline) == 0 ? "the X server does not answer" : "the X server closed the connection without an answer";
        }

        var header = new byte[HeaderBytes];
        var got = connection.Read(header, deadline);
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
                return $"the X server refused the connection ({Reason(connection, Math.Min((int)header[1], more), deadline)})";
            case Authenticate:
                return $"the X server refused the connection: it asks for more authentication ({Reason(connection, Math.Min(more, byte.MaxValue), deadline)})";
            default:
                return "the X server gave an answer that is not X11's";
        }
    }

    private static string HostName() => LinuxSockets.Usable ? LinuxSockets.HostName() : NetHostName();

    // Apart, so that the usual knock never loads .NET's network assemblies (some 4 ms on the window's thread).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string NetHostName() => NetX11Connection.HostName();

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

    private static string Reason(X11Connection connection, int length, long deadline)
    {
        var text = new byte[length];
        var got = connection.Read(text, deadline) ?? 0;
        var reason = Encoding.Latin1.GetString(text, 0, got).Trim();
        return reason.Length == 0 ? "no reason given" : reason;
    }

    private static int Padded(int length) => (length + 3) & ~3;
}
