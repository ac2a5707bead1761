namespace Nebulon.Window.Tests;

/// <summary>How the executable answers a command line it cannot run: one line and an exit code, never a crash.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void WithoutADisplayItSaysSoInOneLineAndExitsWith3()
    {
        var run = GameProcess.Run(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal(["nebulon: no display found (DISPLAY is not set); cannot open the game window"], run.StderrLines);
        Assert.Equal(string.Empty, run.Stdout);
    }

    [Theory]
    [InlineData("--frobnicate", "unknown option")]
    [InlineData("--frames|0", "--frames")]
    [InlineData("--seed|-4", "--seed")]
    [InlineData("--windowed|wide", "--windowed")]
    [InlineData("--screenshot|x.png", "--frames")]
    [InlineData("--settings", "needs a value")]
    public void ABadOptionGivesOneLineAndExitCode2(string args, string mention)
    {
        var run = GameProcess.Run(args.Split('|'), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.StderrLines);
        Assert.StartsWith("nebulon: ", line, StringComparison.Ordinal);
        Assert.Contains(mention, line, StringComparison.Ordinal);
    }

    [Fact]
    public void ABadScriptLineIsReportedWithItsFileAndLineNumber()
    {
        using var temp = new TempFolder();
        var script = temp.File("bad.txt");
        File.WriteAllText(script, "# warm up\n10 down 100 200\n12 jump 3 4\n");

        var run = GameProcess.Run(["--script", script, "--frames", "20"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.StderrLines);
        Assert.Contains($"{script}:3:", line, StringComparison.Ordinal);
        Assert.Contains("jump", line, StringComparison.Ordinal);
    }

    [Fact]
    public void HelpAndVersionPrintToStandardOutput()
    {
        var help = GameProcess.Run(["--help"]);
        var version = GameProcess.Run(["--version"]);

        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot FILE", help.Stdout, StringComparison.Ordinal);
        Assert.Equal(0, version.ExitCode);
        Assert.Matches(@"^nebulon \d+\.\d+\.\d+\s*$", version.Stdout);
    }
}
