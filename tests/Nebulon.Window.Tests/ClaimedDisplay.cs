namespace Nebulon.Window.Tests;

using System.Net;
using System.Net.Sockets;

/// <summary>
/// A display number nobody serves, held for one test: its local socket name (the abstract one, Linux) and its TCP
/// port on loopback are bound but not listened on, so every way to it is refused, until a test listens on one of
/// them (<see cref="Listen"/>) to play the server.
/// </summary>
public sealed class ClaimedDisplay : IDisposable
{
    private readonly Socket local;
    private readonly Socket tcp;

    private ClaimedDisplay(int number, Socket local, Socket tcp)
    {
        Number = number;
        this.local = local;
        this.tcp = tcp;
    }

    public int Number { get; }

    /// <summary>The display's name in DISPLAY's form, ":N".</summary>
    public string Name => $":{Number}";

    /// <summary>Claims the first free number from a range well away from the servers people and scripts start.</summary>
    public static ClaimedDisplay Claim()
    {
        for (var number = 1000 + (Environment.ProcessId % 500); number < 3000; number++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }

            var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                local.Bind(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{number}"));
                tcp.Bind(new IPEndPoint(IPAddress.Loopback, 6000 + number));
                return new ClaimedDisplay(number, local, tcp);
            }
            catch (SocketException)
            {
                local.Dispose();
                tcp.Dispose();
            }
        }

        throw new InvalidOperationException("no free display number between 1000 and 3000");
    }

    /// <summary>Starts listening on the display's local socket, or with <paramref name="overTcp"/> its TCP port.</summary>
    public Socket Listen(bool overTcp = false)
    {
        var socket = overTcp ? tcp : local;
        socket.Listen(4);
        return socket;
    }

    public void Dispose()
    {
        local.Dispose();
        tcp.Dispose();
    }
}
