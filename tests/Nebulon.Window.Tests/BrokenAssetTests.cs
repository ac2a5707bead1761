namespace Nebulon.Window.Tests;

/// <summary>A copy of the installed game with one media file missing or broken: the game stops at start-up with one
/// line naming the file, and exit code 1, never a stack trace.</summary>
public class BrokenAssetTests
{
    [WindowTheory]
    [InlineData("ship.png", null, "file is missing")]
    [InlineData("asteroid2.png", "not an image", "not a PNG image")]
    [InlineData("shot.wav", "RIFF", "not a WAV sound")]
    public void ABrokenMediaFileIsNamedInOneLine(string file, string? contents, string problem)
    {
        using var temp = new TempFolder();
        var copy = temp.File("game");
        CopyFolder(Path.GetDirectoryName(GameProcess.GamePath)!, copy);
        var target = Path.Combine(copy, "assets", "media", file);
        if (contents == null)
        {
            File.Delete(target);
        }
        else
        {
            File.WriteAllText(target, contents);
        }

        var run = GameProcess.Run(
            ["--settings", temp.File("settings.json"), "--frames", "5"],
            gamePath: Path.Combine(copy, Path.GetFileName(GameProcess.GamePath)));

        Assert.True(run.ExitCode == 1, run.ToString());
        var line = Assert.Single(run.StderrLines, l => !l.Contains("audio device", StringComparison.Ordinal));
        Assert.Contains(Path.Combine("media", file), line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
