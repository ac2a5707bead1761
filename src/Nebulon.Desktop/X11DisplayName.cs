namespace Nebulon.Desktop;

/// <summary>
/// An X11 display name as DISPLAY gives it: <c>[protocol/][host]:number[.screen]</c>. No host (or "unix") is this
/// machine's server over its local socket; a host is a server reached over TCP on port 6000 + number; a host that
/// starts with '/' is the path of a local socket. The protocol, when given, is "unix", "tcp", "inet" or "inet6".
/// </summary>
internal sealed class X11DisplayName
{
    /// <summary>The port of display 0 over TCP; display N listens on this + N.</summary>
    public const int BasePort = 6000;

    private X11DisplayName(string host, int number, int screen, bool local, bool tcp)
    {
        Host = host;
        Number = number;
        Screen = screen;
        Local = local;
        Tcp = tcp;
    }

    /// <summary>The host's name or address ("" for this machine's local socket), or the socket's path.</summary>
    public string Host { get; }

    /// <summary>The display's number: the N of /tmp/.X11-unix/XN and of port 6000 + N.</summary>
    public int Number { get; }

    /// <summary>The screen the name asks for (0 when it names none).</summary>
    public int Screen { get; }

    /// <summary>Whether the server is reached over a local socket (this machine's, or the path in <see cref="Host"/>).</summary>
    public bool Local { get; }

    /// <summary>Whether the server may be reached over TCP: a host, or a local name that does not insist on the
    /// socket, which falls back to TCP on this machine when no local socket answers.</summary>
    public bool Tcp { get; }

    /// <summary>Whether <see cref="Host"/> is the path of a local socket.</summary>
    public bool SocketPath => Host.StartsWith('/');

    /// <summary><paramref name="value"/> (not negative) in decimal digits. Written out by hand: the knock runs before
    /// anything else has set up the culture's number formats, which cost milliseconds the first time.</summary>
    public static string Decimal(int value)
    {
        Span<char> digits = stackalloc char[10];
        var at = digits.Length;
        do
        {
            digits[--at] = (char)('0' + (value % 10));
            value /= 10;
        }
        while (value > 0);

        return new string(digits[at..]);
    }

    /// <summary>The name read from <paramref name="text"/>; null when it is not a display name.</summary>
    public static X11DisplayName? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 1024)
        {
            return null;
        }

        var colon = Last(text, ':');
        if (colon < 0)
        {
            return null;
        }

        var host = text[..colon];
        var protocol = string.Empty;
        var slash = First(host, '/');
        if (slash > 0)
        {
            protocol = host[..slash];
            host = host[(slash + 1)..];
            if (protocol is not ("unix" or "tcp" or "inet" or "inet6") || host.StartsWith('/'))
            {
                return null;
            }
        }

        // "host::0" is a DECnet name, which nothing here speaks.
        if (host.EndsWith(':') && !host.StartsWith('['))
        {
            return null;
        }

        if (host.Length > 2 && host[0] == '[' && host[^1] == ']')
        {
            host = host[1..^1];
        }

        var rest = text[(colon + 1)..];
        var dot = First(rest, '.');
        var screen = 0;
        if (dot >= 0 && !Digits(rest[(dot + 1)..], out screen))
        {
            return null;
        }

        // The number must leave a TCP port.
        if (!Digits(dot >= 0 ? rest[..dot] : rest, out var number) || number > ushort.MaxValue - BasePort)
        {
            return null;
        }

        if (host.StartsWith('/'))
        {
            return new X11DisplayName(host, number, screen, local: true, tcp: false);
        }

        if (protocol == "unix")
        {
            return host is "" or "unix" ? new X11DisplayName(string.Empty, number, screen, local: true, tcp: false) : null;
        }

        if (protocol != string.Empty)
        {
            return host.Length == 0 ? new X11DisplayName("localhost", number, screen, local: false, tcp: true) : new X11DisplayName(host, number, screen, local: false, tcp: true);
        }

        return host is "" or "unix"
            ? new X11DisplayName(string.Empty, number, screen, local: true, tcp: true)
            : new X11DisplayName(host, number, screen, local: false, tcp: true);
    }

    // A display name is a few characters: looked at one by one, rather than with the system's vectorised searches,
    // which the window's thread would be the first to call.
    private static int First(string text, char c)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == c)
            {
                return i;
            }
        }

        return -1;
    }

    private static int Last(string text, char c)
    {
        for (var i = text.Length - 1; i >= 0; i--)
        {
            if (text[i] == c)
            {
                return i;
            }
        }

        return -1;
    }

    private static bool Digits(string text, out int value)
    {
        value = 0;
        if (text.Length is 0 or > 9)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }

            value = (value * 10) + (c - '0');
        }

        return true;
    }
}
