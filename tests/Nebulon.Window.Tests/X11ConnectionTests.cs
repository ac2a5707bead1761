namespace Nebulon.Window.Tests;

using System.Diagnostics;
using Nebulon.Desktop;

/// <summary>Both ways of talking to a local X server, the C library's and .NET's (where the C library's calls are not
/// used): each reaches a server that answers and says so when nobody is there.</summary>
public sealed class X11ConnectionTests
{
    public enum Transport
    {
        CLibrary,
        DotNet,
    }

    [SkippableTheory]
    [InlineData(Transport.CLibrary)]
    [InlineData(Transport.DotNet)]
    public void EachWayReachesAServerAndHearsItsAnswer(Transport transport)
    {
        SkipWhereNotUsed(transport);
        using var display = ClaimedDisplay.Claim();
        using var server = new FakeXServer(display, FakeXServer.Welcome());
        var deadline = Stopwatch.GetTimestamp() + (20 * Stopwatch.Frequency);

        using var connection = Dial(transport, display, deadline, out var failure);

        Assert.True(connection != null, failure.ToString());
        Assert.True(connection.Local);
        byte[] request = [(byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        Assert.True(connection.Send(request, deadline));
        var answer = new byte[8];
        Assert.Equal(8, connection.Read(answer, deadline));
        Assert.Equal(1, answer[0]);
        server.WaitServed();
        Assert.Equal(('l', 11, 0), server.Opening);
    }

    [SkippableTheory]
    [InlineData(Transport.CLibrary)]
    [InlineData(Transport.DotNet)]
    public void EachWaySaysNobodyIsThere(Transport transport)
    {
        SkipWhereNotUsed(transport);
        using var display = ClaimedDisplay.Claim();
        var deadline = Stopwatch.GetTimestamp() + (20 * Stopwatch.Frequency);

        using var connection = Dial(transport, display, deadline, out var failure);

        Assert.Null(connection);
        Assert.True(failure.NobodyThere && !failure.TimedOut, failure.ToString());
    }

    // The claimed display's abstract socket is Linux's; the C library's calls are only made on 64-bit x64 and Arm64.
    private static void SkipWhereNotUsed(Transport transport)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux only: abstract sockets");
        Skip.If(transport == Transport.CLibrary && !LinuxSockets.Usable, "the C library's calls are not used here");
    }

    private static X11Connection? Dial(Transport transport, ClaimedDisplay display, long deadline, out X11Failure failure)
    {
        var path = $"\0/tmp/.X11-unix/X{display.Number}";
        return transport == Transport.CLibrary
            ? LocalX11Connection.Dial(path, deadline, out failure)
            : NetX11Connection.Dial(new X11Way(path, null, 0), deadline, out failure);
    }
}
