/*
 * Builds the Linux archive with the publish script, unpacks it and compares the home screen of its
 * executable with that of the test build. The test goes through publish, untar, file checks and
 * two game runs in that order, each step using what the one before left in a temporary folder. Run
 * starts the outside programs and collects their exit code and output, and RepoRoot finds the
 * folder that holds the script.
 */
namespace Nebulon.Window.Tests;

using System.Diagnostics;
using System.Runtime.CompilerServices;

/// <summary>The player's Linux archive, made by tools/publish.sh: unpacked into a folder of its own and started from
/// another, its executable finds its media beside itself and reaches the same home screen as the build the tests
/// run, with no .NET of the machine's involved (the archive carries its own runtime).</summary>
public sealed class PublishedBuildTests
{
    [WindowFact]
    public void TheLinuxArchiveUnpackedElsewhereReachesTheHomeScreen()
    {
        using var temp = new TempFolder();
        var dist = temp.File("dist");
        // NEBULON_DIST points the script's output into the temporary folder, where the archive is
        // looked for next.
        var publish = Run("bash", [Path.Combine(RepoRoot(), "tools", "publish.sh"), "linux-x64"], temp.Path, new() { ["NEBULON_DIST"] = dist });
        Assert.True(publish.ExitCode == 0, publish.ToString());
        // Exactly one archive may match; none or two fail the test here.
        var archive = Assert.Single(Directory.GetFiles(dist, "nebulon-*-linux-x64.tar.gz"));

        var unpacked = temp.File("games");
        Directory.CreateDirectory(unpacked);
        var untar = Run("tar", ["-xzf", archive, "-C", unpacked], temp.Path);
        Assert.True(untar.ExitCode == 0, untar.ToString());
        // The archive must unpack to a single top folder, so its files do not spill into the
        // folder the player unpacks it in.
        var folder = Assert.Single(Directory.GetDirectories(unpacked));
        foreach (var file in (string[])["nebulon", "nebulon.desktop", "nebulon.png", "libraylib.so", "assets/media/intro.apng", "assets/data/LevelSettings.json"])
        {
            Assert.True(File.Exists(Path.Combine(folder, file)), $"{file} is not in the archive");
        }

        Assert.Contains("Exec=nebulon", File.ReadAllText(Path.Combine(folder, "nebulon.desktop")), StringComparison.Ordinal);
        // Windows has no Unix file modes and GetUnixFileMode throws there, so the platform is
        // asked first.
        Assert.True(OperatingSystem.IsWindows() || File.GetUnixFileMode(Path.Combine(folder, "nebulon")).HasFlag(UnixFileMode.UserExecute), "the executable lost its executable bit");

        // Started from a third folder, with no DOTNET_ROOT to lean on.
        var elsewhere = temp.File("elsewhere");
        Directory.CreateDirectory(elsewhere);
        // Shared by both runs, so that seed, frame count and settings path are the same and the
        // two pictures can be compared.
        string[] args = ["--skip-intro", "--seed", "11", "--frames", "90", "--settings", temp.File("settings.json")];
        var shot = temp.File("published.png");
        // The null values take these variables out of the inherited environment, so a .NET
        // installed on the machine cannot be found through them and hide a runtime missing from
        // the archive.
        var game = Run(Path.Combine(folder, "nebulon"), [.. args, "--screenshot", shot], elsewhere, new() { ["DOTNET_ROOT"] = null, ["DOTNET_HOST_PATH"] = null });
        Assert.True(game.ExitCode == 0, game.ToString());

        var reference = temp.File("reference.png");
        // The slice drops the first argument, --skip-intro, and keeps the rest.
        var built = GameProcess.Run([.. args[1..], "--screenshot", reference]);
        Assert.True(built.ExitCode == 0, built.ToString());
        var a = PngImage.Load(shot);
        var b = PngImage.Load(reference);
        // Sizes come first because Zip stops at the shorter array and would pass over the rest of
        // a larger picture.
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        // The mean runs over all four channels of each pixel, on the scale 0 to 255. A mean below
        // 2 leaves room for small rendering differences, which a comparison byte by byte would
        // not.
        var difference = a.Rgba.Zip(b.Rgba, (x, y) => Math.Abs(x - y)).Average();
        Assert.True(difference < 2, $"the published build's home screen differs from the test build's (mean difference {difference:0.00})");
    }

    /// <summary>
    /// Starts a program in the given folder and waits for it. The environment entries are laid over
    /// the inherited ones: a null value removes the variable, any other value sets it.
    /// </summary>
    private static GameRun Run(string program, IEnumerable<string> args, string folder, Dictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = folder,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment ?? [])
        {
            if (value == null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        // A program that reads its input meets the end at once instead of waiting for someone to
        // type.
        process.StandardInput.Close();
        // Both streams are read while the program runs. Read one after the other, the unread pipe
        // could fill up and block the program, and neither side would go on.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            // The whole tree is killed, since the publish script starts programs of its own that
            // would otherwise live on and hold the temporary folder.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{program} did not finish");
        }

        process.WaitForExit();
        return new GameRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    // Above the test assembly, or, when NEBULON_BUILD_ROOT puts the build elsewhere, above this source file.
    private static string RepoRoot([CallerFilePath] string source = "")
    {
        // The compiler fills in source with the path of this file, as no caller passes it. The
        // assembly's folder is tried first, and from each start the search climbs until a folder
        // holds tools/publish.sh or the root is passed.
        foreach (var start in (string[])[AppContext.BaseDirectory, Path.GetDirectoryName(source) ?? string.Empty])
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "tools", "publish.sh")))
                {
                    return dir.FullName;
                }
            }
        }

        throw new InvalidOperationException("the repository (tools/publish.sh) is neither above the test assembly nor above its source");
    }
}
