/*
 * Checks DriverPreload in three steps of growing realism. MappedDrivers is fed text in the form of
 * a Linux process's memory map, SystemDriver is asked about paths and about files whose modes the
 * test sets, and at last the game itself is run twice with one cache folder. The first two need no
 * running game; the last reads the remembered path back from disk and passes it to SystemDriver,
 * so it ties the parts together.
 */
namespace Nebulon.Window.Tests;

using System.Runtime.Versioning;
using Nebulon.Desktop;

/// <summary>The GL driver loaded beside the window's opening: the one the last window loaded, and only a file that
/// only the system can change, so what the cache file says can never make the game load code of anyone else's.</summary>
public sealed class DriverPreloadTests
{
    /// <summary>
    /// Serves as sample text in the mappings, where the file need not exist, and as the link's
    /// target on machines that have it.
    /// </summary>
    private const string Swrast = "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so";

    /// <summary>
    /// Paths come out once each, in order of first appearance: the last case has four mapped lines
    /// and expects two drivers.
    /// </summary>
    [Theory]
    [InlineData("the driver's code", $"7f00-7f10 r-xp 00000000 08:01 77 {Swrast}", new[] { Swrast })]
    [InlineData("a name that only contains a driver's", "7f00-7f10 r-xp 00000000 08:01 77 /tmp/swrast_dri.so.old", new string[0])]
    [InlineData("a deleted driver", $"7f00-7f10 r-xp 00000000 08:01 77 {Swrast} (deleted)", new string[0])]
    [InlineData("memory with no file", "7f00-7f10 rw-p 00000000 00:00 0 ", new string[0])]
    [InlineData("two drivers, each mapped twice", $"7f00-7f10 r--p 00000000 08:01 77 {Swrast}\n7f10-7f20 r-xp 00010000 08:01 77 {Swrast}\n7f30-7f40 r-xp 00000000 08:01 78 /usr/lib/dri/iris_dri.so\n7f40-7f50 r--p 00010000 08:01 78 /usr/lib/dri/iris_dri.so", new[] { Swrast, "/usr/lib/dri/iris_dri.so" })]
    public void TheDriversAreFoundInTheProcesssMappings(string why, string maps, string[] drivers)
    {
        // SequenceEqual makes a wrong order or a repeated path fail, not just a missing one.
        Assert.True(drivers.SequenceEqual(DriverPreload.MappedDrivers(new StringReader(maps + "\n"))), why);
    }

    /// <summary>
    /// The last path is absolute and named like a driver, so there the refusal has to come from the
    /// file's absence.
    /// </summary>
    [LinuxTheory]
    [InlineData("a relative path", "swrast_dri.so")]
    [InlineData("a path that climbs out of its folder", "/usr/lib/../lib/swrast_dri.so")]
    [InlineData("a library that is not a driver", "/usr/lib/x86_64-linux-gnu/libc.so.6")]
    [InlineData("a file that is not there", "/usr/lib/x86_64-linux-gnu/dri/nothing_dri.so")]
    public void OnlyAnAbsolutePathToADriverMayBeLoaded(string why, string path)
    {
        Assert.False(DriverPreload.SystemDriver(path), why);
    }

    [LinuxFact]
    [SupportedOSPlatform("linux")]
    public void ADriverAnyoneButRootCanChangeIsNotLoaded()
    {
        using var temp = new TempFolder();
        var driver = temp.File("made_dri.so");
        File.WriteAllBytes(driver, [0x7f, (byte)'E', (byte)'L', (byte)'F']);
        // Both modes are set outright so the umask has no say: 0700 for the folder and 0644 for
        // the file leave writing to the owner alone.
        File.SetUnixFileMode(temp.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(driver, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Only root owns what it makes; anyone else's file is refused as it stands.
        var root = Environment.UserName == "root";
        // Run as root this expects true, so the refusals below then hang on the mode bits or the
        // link; for another user the owner is already reason enough.
        Assert.Equal(root, DriverPreload.SystemDriver(driver));

        File.SetUnixFileMode(driver, File.GetUnixFileMode(driver) | UnixFileMode.OtherWrite);
        Assert.False(DriverPreload.SystemDriver(driver), "a file anyone may write");

        // The file goes back to owner-only writing first, so the folder's group bit is the one
        // thing that changes the answer.
        File.SetUnixFileMode(driver, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.SetUnixFileMode(temp.Path, File.GetUnixFileMode(temp.Path) | UnixFileMode.GroupWrite);
        Assert.False(DriverPreload.SystemDriver(driver), "a file in a folder its group may change");

        File.SetUnixFileMode(temp.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var link = temp.File("link_dri.so");
        // Pointing at an installed driver where there is one means the target gives no reason to
        // refuse, only the link does.
        File.CreateSymbolicLink(link, File.Exists(Swrast) ? Swrast : driver);
        Assert.False(DriverPreload.SystemDriver(link), "a link, wherever it points");
    }

    [WindowFact]
    public void TheDriverTheWindowLoadedIsRememberedAndAWrongOneReplaced()
    {
        using var temp = new TempFolder();
        // Both runs share this cache folder, so the second reads what the test planted and the
        // user's own cache stays out of it.
        var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = temp.Path };
        var remembered = Path.Combine(temp.Path, "nebulon", "gl-driver");

        var first = GameProcess.Run(["--frames", "30", "--settings", temp.File("settings.json")], environment, skipIntro: false);
        Assert.True(first.ExitCode == 0, first.ToString());
        var driver = File.ReadAllText(remembered).Trim();
        Assert.True(DriverPreload.SystemDriver(driver), driver);

        // A line naming what is not a system driver is neither loaded nor kept.
        File.WriteAllText(remembered, temp.File("settings.json") + "\n");
        var second = GameProcess.Run(["--frames", "30", "--settings", temp.File("settings.json")], environment, skipIntro: false);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal(driver, File.ReadAllText(remembered).Trim());
    }
}
