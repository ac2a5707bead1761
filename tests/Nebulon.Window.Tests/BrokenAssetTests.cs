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
        var run = RunWithBroken(temp, file, target =>
        {
            if (contents == null)
            {
                File.Delete(target);
            }
            else
            {
                File.WriteAllText(target, contents);
            }
        });

        AssertNamedInOneLine(run, file, problem);
    }

    [WindowTheory]
    [InlineData(0, "file is missing")]
    [InlineData(5000, "is cut off")]
    [InlineData(40, "is damaged (bad CRC)")]
    public void ABrokenIntroIsNamedInOneLineBeforeItPlays(int keepBytes, string problem)
    {
        using var temp = new TempFolder();
        var run = RunWithBroken(
            temp,
            "intro.apng",
            target =>
            {
                if (keepBytes == 0)
                {
                    File.Delete(target);
                    return;
                }

                var bytes = File.ReadAllBytes(target);
                if (keepBytes < 100)
                {
                    bytes[keepBytes] ^= 0x40;
                    File.WriteAllBytes(target, bytes);
                }
                else
                {
                    File.WriteAllBytes(target, bytes[..keepBytes]);
                }
            },
            skipIntro: false);
        AssertNamedInOneLine(run, "intro.apng", problem);
    }

    [WindowFact]
    public void APictureWithAGoodHeaderAndNoImageDataStopsTheGameBeforePlayNotWhenFirstDrawn()
    {
        // A rock's picture is first drawn when a wave falls, seconds into a game; five frames of the home screen never
        // draw it, so only a check of the whole file at start-up finds it.
        using var temp = new TempFolder();
        var run = RunWithBroken(temp, "asteroid1.png", target => File.WriteAllBytes(target, WithoutImageData(File.ReadAllBytes(target))));
        AssertNamedInOneLine(run, "asteroid1.png", "no image data");
    }

    [WindowTheory]
    [InlineData("LevelSettings.json", "\"maxCount\": 7", "\"maxCount\": 1000000", "level 4, field maxCount: 1000000 is outside 1 to 30")]
    [InlineData("LevelSettings.json", "\"generateAfterSeconds\": 2.2", "\"generateAfterSeconds\": 1e-6", "level 0, field generateAfterSeconds: 1e-6 is outside 0.1 to 60")]
    [InlineData("FinalPositions.json", "\"GameOverPanel\"", "\"GameoverPanel\"", "entry 8 (\"GameoverPanel\"), field Name: not an element the game slides")]
    public void ADataFileTheGameCannotPlayIsNamedInOneLineWithItsEntryFieldAndRule(string file, string from, string to, string problem)
    {
        using var temp = new TempFolder();
        var run = RunWithBroken(
            temp,
            file,
            target =>
            {
                var text = File.ReadAllText(target);
                Assert.Contains(from, text, StringComparison.Ordinal);
                File.WriteAllText(target, text.Replace(from, to, StringComparison.Ordinal));
            },
            folder: "data",
            skipIntro: false);
        AssertNamedInOneLine(run, file, problem, folder: "data");
    }

    // The data files are checked before the intro plays; the main scene's pictures when it is built, so --skip-intro
    // builds it before the first frame.
    private static GameRun RunWithBroken(TempFolder temp, string file, Action<string> breakIt, string folder = "media", bool skipIntro = true)
    {
        var copy = temp.File("game");
        CopyFolder(Path.GetDirectoryName(GameProcess.GamePath)!, copy);
        breakIt(Path.Combine(copy, "assets", folder, file));
        return GameProcess.Run(
            ["--settings", temp.File("settings.json"), "--frames", "5"],
            gamePath: Path.Combine(copy, Path.GetFileName(GameProcess.GamePath)),
            skipIntro: skipIntro);
    }

    private static void AssertNamedInOneLine(GameRun run, string file, string problem, string folder = "media")
    {
        Assert.True(run.ExitCode == 1, run.ToString());
        var line = Assert.Single(run.StderrLines, l => !l.Contains("audio device", StringComparison.Ordinal));
        Assert.Contains(Path.Combine(folder, file), line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);
    }

    // The PNG file without its IDAT chunks; every other chunk is kept whole, so the header still reads well.
    private static byte[] WithoutImageData(byte[] png)
    {
        var kept = new List<byte>(png[..8]);
        for (var pos = 8; pos + 12 <= png.Length;)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (System.Text.Encoding.ASCII.GetString(png, pos + 4, 4) != "IDAT")
            {
                kept.AddRange(png[pos..(pos + 12 + length)]);
            }

            pos += 12 + length;
        }

        return [.. kept];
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
