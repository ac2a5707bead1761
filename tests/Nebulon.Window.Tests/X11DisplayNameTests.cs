/*
 * Checks X11DisplayName.Parse through two tables: the first compares the five parts of an accepted
 * name in one go, the second expects null, not an exception, for a string that is no display name.
 */
namespace Nebulon.Window.Tests;

using Nebulon.Desktop;

/// <summary>DISPLAY read the way the window library reads it: which server, over which way, or not a name at all.</summary>
public sealed class X11DisplayNameTests
{
    /// <summary>
    /// A way named before the slash rules the other out: unix:3 may still go over TCP, unix/:3.2
    /// may not. An X server listens on TCP port 6000 plus its display number, so 59535 is the last
    /// that fits, at port 65535.
    /// </summary>
    [Theory]
    [InlineData(":0", "", 0, 0, true, true)]
    [InlineData(":77.1", "", 77, 1, true, true)]
    [InlineData("unix:3", "", 3, 0, true, true)]
    [InlineData("unix/:3.2", "", 3, 2, true, false)]
    [InlineData("unix/unix:3", "", 3, 0, true, false)]
    [InlineData("localhost:10.0", "localhost", 10, 0, false, true)]
    [InlineData("tcp/:5", "localhost", 5, 0, false, true)]
    [InlineData("inet6/gamehost:2", "gamehost", 2, 0, false, true)]
    [InlineData("192.168.1.9:0", "192.168.1.9", 0, 0, false, true)]
    [InlineData("[::1]:4", "::1", 4, 0, false, true)]
    [InlineData("::1:4", "::1", 4, 0, false, true)]
    [InlineData("/tmp/launch-x/org.xquartz:0", "/tmp/launch-x/org.xquartz", 0, 0, true, false)]
    [InlineData(":59535", "", 59535, 0, true, true)]
    public void ANameGivesItsServerAndTheWaysToIt(string display, string host, int number, int screen, bool local, bool tcp)
    {
        var name = X11DisplayName.Parse(display);

        Assert.NotNull(name);
        Assert.Equal((host, number, screen, local, tcp), (name.Host, name.Number, name.Screen, name.Local, name.Tcp));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("gamehost")]
    [InlineData(":")]
    [InlineData(":x")]
    [InlineData(":1.")]
    [InlineData(":1.x")]
    [InlineData(":-1")]
    [InlineData(":+1")]
    [InlineData(":0 ")]
    [InlineData(":\u0661")]
    [InlineData(":59536")]
    [InlineData(":99999999999")]
    [InlineData("gamehost::0")]
    [InlineData("quic/:0")]
    [InlineData("unix/gamehost:0")]
    [InlineData("tcp//tmp/sock:0")]
    public void WhatIsNotADisplayNameIsSaidToBeNone(string display)
    {
        Assert.Null(X11DisplayName.Parse(display));
    }
}
