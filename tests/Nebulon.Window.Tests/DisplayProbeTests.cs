/*
 * Checks DisplayProbe.Knock, which tries a display name and an authority file and leaves Problem
 * null on success or a full sentence on failure. Most tests claim a free display number, put
 * nothing or a FakeXServer behind it, knock, and then compare the sentence and what the server
 * received. The last two use real servers, where the cookie really decides.
 */
namespace Nebulon.Window.Tests;

using Nebulon.Desktop;

/// <summary>
/// Knocking on the X server before the window library does, over real sockets on this machine: a display nobody
/// serves, servers of the test's own that refuse, say nothing or check the cookie, and real Xvfb servers.
/// </summary>
public sealed class DisplayProbeTests
{
    /// <summary>
    /// An upper limit for servers that are expected to answer or to be absent, generous so that a
    /// slow machine doesn't fail the test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [LinuxTheory]
    [InlineData("{0}")]
    [InlineData("{0}.0")]
    [InlineData("unix{0}")]
    [InlineData("unix/{0}")]
    [InlineData("127.0.0.1{0}")]
    [InlineData("tcp/127.0.0.1{0}")]
    public void ADisplayNobodyServesIsSaidToHaveNoServer(string form)
    {
        using var display = ClaimedDisplay.Claim();
        var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, form, display.Name);

        using var probe = DisplayProbe.Knock(name, null, Patience);

        Assert.Equal($"cannot open the game window on display \"{name}\": no X server is listening there", probe.Problem);
    }

    [Fact]
    public void NoNameAndABadNameAreSaidAsSuch()
    {
        Assert.Equal(DisplayProbe.NoX11, DisplayProbe.Knock(null, null, Patience).Problem);
        Assert.Equal(DisplayProbe.NoX11, DisplayProbe.Knock(string.Empty, null, Patience).Problem);
        // The name has no colon and so no display number, which makes it malformed; it is reported
        // without trying a connection to a server.
        Assert.Equal("cannot open the game window: DISPLAY \"arcade\" is not a display name", DisplayProbe.Knock("arcade", null, Patience).Problem);
    }

    /// <summary>
    /// The ways a server can fail to say yes; the test below turns each into the bytes that the
    /// fake server sends.
    /// </summary>
    public enum Answer
    {
        Silence,
        HangUp,
        Refusal,
        MoreAuthentication,
        Gibberish,
    }

    [LinuxTheory]
    [InlineData(Answer.Silence, "the X server does not answer")]
    [InlineData(Answer.HangUp, "the X server closed the connection without an answer")]
    [InlineData(Answer.Refusal, "the X server refused the connection (No protocol specified)")]
    [InlineData(Answer.MoreAuthentication, "the X server refused the connection: it asks for more authentication (Try the other cookie)")]
    [InlineData(Answer.Gibberish, "the X server gave an answer that is not X11's")]
    public void AServerThatDoesNotSayYesIsSaidWhy(Answer kind, string problem)
    {
        using var display = ClaimedDisplay.Claim();
        // Null and an empty array differ: with null the connection stays open and silent, with an
        // empty array it is closed without a byte. An X11 answer starts with 0, 1 or 2, so the H
        // of the HTTP text gives it away. The refusal's trailing line break must not show up in
        // the message.
        byte[]? answer = kind switch
        {
            Answer.Silence => null,
            Answer.HangUp => [],
            Answer.Refusal => FakeXServer.Refusal("No protocol specified\n"),
            Answer.MoreAuthentication => FakeXServer.MoreAuthentication("Try the other cookie"),
            _ => "HTTP/1.1 400 Bad Request\r\n\r\n"u8.ToArray(),
        };
        using var server = new FakeXServer(display, answer);

        // Silence is waited for only a moment here; the game gives a server 5 s.
        using var probe = DisplayProbe.Knock(display.Name, null, kind == Answer.Silence ? TimeSpan.FromMilliseconds(300) : Patience);

        Assert.Equal($"cannot open the game window on display \"{display.Name}\": {problem}", probe.Problem);
        // What the client must have sent first: l for little-endian byte order, then protocol
        // version 11.0.
        Assert.Equal(('l', 11, 0), server.Opening);
    }

    [LinuxTheory]
    [InlineData("the local socket, this host's entry", false, true, true)]
    [InlineData("loopback counts as this host", true, true, true)]
    [InlineData("the local socket, no entry for this display", false, false, false)]
    [InlineData("loopback, no entry for this display", true, false, false)]
    public void TheServerGetsTheCookieOfTheAuthorityFile(string why, bool overTcp, bool entryForDisplay, bool cookieSent)
    {
        using var temp = new TempFolder();
        using var display = ClaimedDisplay.Claim();
        var cookie = AuthorityFile.MakeCookie(display.Number);
        var authority = temp.File("auth");
        // Two decoys come first: this host with the next display number, and another host with the
        // right number. The probe therefore has to match both host and number, and must not take
        // the first entry it finds.
        File.WriteAllBytes(authority, [
            .. AuthorityFile.ThisHost(display.Number + 1, AuthorityFile.MakeCookie(1)),
            .. AuthorityFile.Entry(AuthorityFile.Local, "elsewhere"u8.ToArray(), display.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), AuthorityFile.Cookie, AuthorityFile.MakeCookie(2)),
            .. entryForDisplay ? AuthorityFile.ThisHost(display.Number, cookie) : [],
        ]);
        using var server = new FakeXServer(display, FakeXServer.Welcome(), overTcp);
        var name = overTcp ? $"127.0.0.1{display.Name}" : display.Name;

        using var probe = DisplayProbe.Knock(name, authority, Patience);
        // The server has to be done before its record of the scheme and the data is read below.
        server.WaitServed();

        Assert.True(probe.Problem == null, $"{why}: {probe.Problem}");
        // With no matching entry the scheme and the data go out empty. This server welcomes
        // everybody, so Problem is null in that case too, and only what was sent tells the cases
        // apart.
        Assert.Equal(cookieSent ? AuthorityFile.Cookie : string.Empty, server.SchemeSent);
        Assert.True((cookieSent ? cookie : []).SequenceEqual(server.DataSent!), why);
    }

    [SkippableFact]
    public void ARealServerLetsInOnlyTheRightCookie()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && OwnXServer.CanStart, "needs Xvfb on Linux");
        using var temp = new TempFolder();
        using var server = OwnXServer.Start(temp);
        var wrong = temp.File("wrong.auth");
        // The entry is for the right display but holds a different cookie, so it is found and
        // sent, and the server itself has to turn it down.
        File.WriteAllBytes(wrong, AuthorityFile.ThisHost(server.Number, AuthorityFile.MakeCookie(server.Number + 1)));
        var none = temp.File("none.auth");
        File.WriteAllBytes(none, []);

        // The three knocks go to one running server and differ only in the authority file, so the
        // file alone explains the different outcomes.
        using var right = DisplayProbe.Knock(server.Name, server.AuthorityPath, Patience);
        using var refusedWrong = DisplayProbe.Knock(server.Name, wrong, Patience);
        using var refusedNone = DisplayProbe.Knock(server.Name, none, Patience);

        Assert.Null(right.Problem);
        Assert.StartsWith($"cannot open the game window on display \"{server.Name}\": the X server refused the connection (", refusedWrong.Problem, StringComparison.Ordinal);
        Assert.StartsWith($"cannot open the game window on display \"{server.Name}\": the X server refused the connection (", refusedNone.Problem, StringComparison.Ordinal);
    }

    [WindowFact]
    public void TheTestsOwnDisplayAnswers()
    {
        // Under xvfb-run this goes through its cookie, as every window test's game does.
        using var probe = DisplayProbe.Knock();

        Assert.Null(probe.Problem);
    }
}
