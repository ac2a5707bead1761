/*
 * Starts the real executable as a child process through GameProcess.Run and judges it only by its
 * exit code, stderr and stdout. The tests expect 2 for an option or script that is refused, 3 when
 * no display can be found, and 0 for help and version. Most runs take DISPLAY and WAYLAND_DISPLAY
 * out of the environment, so a command line that is accepted ends with 3 instead of opening a
 * window, and a 2 also shows that the refusal came before the search for a display. Tests that
 * need files make them in a TempFolder of their own.
 */
namespace Nebulon.Window.Tests;

/// <summary>How the executable answers a command line it cannot run: one line and an exit code, never a crash.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// The options are valid here, so the run gets as far as looking for a display. The whole of
    /// stderr is compared, so one extra warning line fails the test.
    /// </summary>
    [Fact]
    public void WithoutADisplayItSaysSoInOneLineAndExitsWith3()
    {
        var run = GameProcess.Run(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal(["nebulon: no display found (DISPLAY is not set); cannot open the game window"], run.StderrLines);
        Assert.Equal(string.Empty, run.Stdout);
    }

    /// <summary>
    /// Each row's first string is split at '|' into separate arguments, so "--frames|0" is passed
    /// as --frames and 0. The screenshot row has a good file name but no --frames, and the message
    /// must mention that missing option.
    /// </summary>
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

    public enum BadPath
    {
        Pipe,
        Device,
        Folder,
    }

    /// <summary>
    /// Needs Linux for mkfifo, mknod and /dev/zero. Each row must be refused with a message that
    /// opens with the option and the path as given.
    /// </summary>
    [LinuxTheory]
    [InlineData("--settings", BadPath.Pipe)]
    [InlineData("--settings", BadPath.Device)]
    [InlineData("--script", BadPath.Pipe)]
    [InlineData("--script", BadPath.Device)]
    [InlineData("--script", BadPath.Folder)]
    [InlineData("--screenshot", BadPath.Device)]
    public void AFileOptionNamingSomethingElseThanAFileIsRefusedAtOnce(string option, BadPath kind)
    {
        using var temp = new TempFolder();
        // Nothing exists at "node" until one of the tools below creates it; the folder case uses
        // the temp folder itself.
        var path = kind == BadPath.Folder ? temp.Path : temp.File("node");
        if (kind == BadPath.Pipe)
        {
            Make("mkfifo", path);
        }
        else if (kind == BadPath.Device)
        {
            // Root may make a node of its own (the same device as /dev/zero), so nothing real is at stake if a
            // write ever got through; anyone else cannot replace /dev/zero anyway.
            if (Environment.UserName == "root")
            {
                Make("mknod", path, "c", "1", "5");
            }
            else
            {
                path = "/dev/zero";
            }
        }

        // A pipe would hang the start for good, /dev/zero fill the memory, and root would replace a device by a file.
        var run = GameProcess.Run([option, path, "--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.StderrLines);
        Assert.StartsWith($"nebulon: {option} {path} is ", line, StringComparison.Ordinal);
        // Asked again in the test's own process after the run: a non-null answer means the path
        // still names something other than a regular file, so the run did not replace it with one.
        Assert.NotNull(Nebulon.Platform.PlainFile.NotRegular(path));
    }

    [WindowFact]
    public void AScreenshotFolderThatCannotBeMadeIsRefusedBeforeTheFirstFrame()
    {
        using var temp = new TempFolder();
        var blocker = temp.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should go");
        // "shots" would have to be created beneath a regular file, which fails for root as well.
        var shot = Path.Combine(blocker, "shots", "x.png");

        // With 100000 frames to play, a refusal that came only when the picture is saved would
        // take very long to arrive. The environment is left alone because this run needs a real
        // display.
        var run = GameProcess.Run(["--frames", "100000", "--screenshot", shot]);

        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.StderrLines, l => !l.Contains("audio device", StringComparison.Ordinal));
        Assert.StartsWith($"nebulon: --screenshot {shot}: the folder ", line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void AScriptThatWouldExhaustTheMemoryOrSendTerminalCodesGetsOneHarmlessLine()
    {
        using var temp = new TempFolder();
        var huge = temp.File("huge.txt");
        // The drag's last number is close to the largest int, so a reader that stored one event
        // per frame would run out of memory on this single line.
        File.WriteAllText(huge, "30 drag 270 780 100 100 2147483000\n");
        var evil = temp.File("evil.txt");
        // The verb is made of terminal sequences: ESC and BEL characters around "]0;owned", then a
        // clear-screen code. The error has to quote the verb, so this tests how it is quoted.
        File.WriteAllText(evil, "5 \u001b]0;owned\u0007\u001b[2J 1 2\n");

        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var lazy = GameProcess.Run(["--script", huge, "--frames", "5"], noDisplay);
        var escaped = GameProcess.Run(["--script", evil, "--frames", "5"], noDisplay);

        // The long drag is read at once and the run goes on to look for a display.
        Assert.True(lazy.ExitCode == 3, lazy.ToString());
        Assert.True(escaped.ExitCode == 2, escaped.ToString());
        var line = Assert.Single(escaped.StderrLines);
        // The control characters must arrive as visible text, ESC as the four characters \x1b and
        // BEL as \x07.
        Assert.Contains("\"\\x1b]0;owned\\x07\\x1b[2J\"", line, StringComparison.Ordinal);
        Assert.DoesNotContain(escaped.Stderr, c => char.IsControl(c) && c != '\n');
    }

    /// <summary>
    /// Runs a system tool and requires it to succeed, so a pipe or device that could not be made
    /// fails the test here and is not mistaken for a refusal by the game.
    /// </summary>
    private static void Make(string tool, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(tool, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void HelpAndVersionPrintToStandardOutput()
    {
        var help = GameProcess.Run(["--help"]);
        var version = GameProcess.Run(["--version"]);

        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot FILE", help.Stdout, StringComparison.Ordinal);
        Assert.Equal(0, version.ExitCode);
        // The pattern allows trailing white space for the line end but nothing else around the
        // three-part number.
        Assert.Matches(@"^nebulon \d+\.\d+\.\d+\s*$", version.Stdout);
    }
}
