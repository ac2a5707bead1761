/*
 * Runs the game as its own process with a chosen DISPLAY, WAYLAND_DISPLAY or XAUTHORITY, and
 * compares its exit code and error output with what a player should see. The display is a claimed
 * number with nobody behind it, a fake server, or a real Xvfb. The --frames option bounds a run
 * that does open its window.
 */
namespace Nebulon.Window.Tests;

/// <summary>
/// The executable on a display that cannot take its window: nobody there, a Wayland session with no X11, a server
/// that refuses us or says nothing. Each is one line and exit code 3, never a crash or a hang.
/// </summary>
public sealed class DisplayFailureTests
{
    [LinuxFact]
    public void ADisplayNobodyServesIsOneLineAndExitCode3()
    {
        using var display = ClaimedDisplay.Claim();

        var run = GameProcess.Run(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null });

        // Passing the whole run as the message shows its output when the code is wrong, which
        // comparing two numbers would not.
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal([$"nebulon: cannot open the game window on display \"{display.Name}\": no X server is listening there"], run.StderrLines);
    }

    [LinuxFact]
    public void AWaylandSessionWithoutX11IsOneLineAndExitCode3()
    {
        // A null value stands for a variable that is not set, as the expected message says of
        // DISPLAY.
        var run = GameProcess.Run(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-0" });

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal(["nebulon: no X11 display found (DISPLAY is not set; the game's window needs X11 or Xwayland)"], run.StderrLines);
    }

    [LinuxFact]
    public void AServerThatSaysNothingIsGivenUpOn()
    {
        using var display = ClaimedDisplay.Claim();
        // A null answer makes the server take the connection and stay silent, so the game has to
        // give up by its own time limit.
        using var server = new FakeXServer(display, answer: null);

        var run = GameProcess.Run(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal([$"nebulon: cannot open the game window on display \"{display.Name}\": the X server does not answer"], run.StderrLines);
    }

    [SkippableFact]
    public void AServerThatRefusesOurCookieIsOneLineAndTheRightCookieOpensTheWindow()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && OwnXServer.CanStart, "needs Xvfb on Linux");
        using var temp = new TempFolder();
        using var server = OwnXServer.Start(temp);
        var none = temp.File("none.auth");
        // An empty authority file has no cookie to offer, and this server demands one.
        File.WriteAllBytes(none, []);
        var settings = temp.File("settings.json");

        var refused = GameProcess.Run(["--frames", "5", "--settings", settings], new Dictionary<string, string?> { ["DISPLAY"] = server.Name, ["XAUTHORITY"] = none });
        // Same server and settings, and only the authority file differs, so a success here shows
        // that the refusal above was about the cookie.
        var welcome = GameProcess.Run(["--frames", "2", "--settings", settings], new Dictionary<string, string?> { ["DISPLAY"] = server.Name, ["XAUTHORITY"] = server.AuthorityPath });

        Assert.True(refused.ExitCode == 3, refused.ToString());
        var line = Assert.Single(refused.StderrLines);
        // Only the start is compared, because the reason in the brackets is the server's own
        // wording.
        Assert.StartsWith($"nebulon: cannot open the game window on display \"{server.Name}\": the X server refused the connection (", line, StringComparison.Ordinal);
        Assert.True(welcome.ExitCode == 0, welcome.ToString());
    }
}
