/*
 * Tests JsonSettingsStore against real files: loosely written JSON, values it cannot use, several
 * writers at once, and paths that are links, pipes, folders or unreadable. Each test gets a folder
 * of its own, made in the constructor and deleted in Dispose. What was written is checked by
 * opening a second store on the same path or by parsing the file directly, because a store also
 * answers from its own memory. SetInt replaces a value, while RaiseInt only ever moves it up; both
 * must merge with what the file holds by then.
 */
namespace Nebulon.Tests.Core;

using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text.Json;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The best score survives whatever the settings file holds, whoever else writes it, and whatever kind of
/// path it is.</summary>
public sealed class SettingsKeepingTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run at the same time out of each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "nebulon-keep-" + Guid.NewGuid().ToString("N"));

    public SettingsKeepingTests()
    {
        Directory.CreateDirectory(folder);
    }

    private string FilePath => Path.Combine(folder, "settings.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The cases are a trailing comma, comments, a number in quotes, 500.0, 5e2 and a key in lower
    /// case; each can only mean 500.
    /// </summary>
    [Theory]
    [InlineData("{ \"HIGH_SCORE\": 500, \"MUSIC_ON\": 1, }")]
    [InlineData("// mine\n{ \"HIGH_SCORE\": 500 /* best */ }")]
    [InlineData("{ \"HIGH_SCORE\": \"500\" }")]
    [InlineData("{ \"HIGH_SCORE\": 500.0 }")]
    [InlineData("{ \"HIGH_SCORE\": 5e2 }")]
    [InlineData("{ \"high_score\": 500 }")]
    public void AnUnambiguousBestScoreIsReadAsThatNumber(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new MemoryLog();
        var store = new JsonSettingsStore(FilePath, log);
        Assert.Equal(500, store.GetInt("HIGH_SCORE", 0));
        Assert.Empty(log.Lines);

        // A write of something else leaves it as it was; a new best is written under the key the game uses.
        store.SetInt("SOUND_ON", 0);
        // A fresh store has nothing in memory, so it shows what really reached the file.
        var again = new JsonSettingsStore(FilePath, log);
        Assert.Equal(500, again.GetInt("HIGH_SCORE", 0));
        Assert.Equal(0, again.GetInt("SOUND_ON", 1));
        again.RaiseInt("HIGH_SCORE", 501);
        // JsonDocument refuses comments and trailing commas by default, so this parse also shows
        // that the rewritten file is strict JSON.
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(501, doc.RootElement.GetProperty("HIGH_SCORE").GetInt32());
        // The list must match exactly, so a leftover high_score beside HIGH_SCORE would fail here.
        // MUSIC_ON is left out of the comparison because only the first case has it.
        Assert.Equal(["HIGH_SCORE", "SOUND_ON"], doc.RootElement.EnumerateObject().Select(p => p.Name).Where(n => n != "MUSIC_ON"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// 1e12 is a whole number but does not fit in a 32-bit integer, so it is treated like the
    /// others.
    /// </summary>
    [Theory]
    [InlineData("500.5")]
    [InlineData("true")]
    [InlineData("\"five hundred\"")]
    [InlineData("1e12")]
    [InlineData("{ \"x\": 1 }")]
    public void AValueThatIsNoWholeNumberIsIgnoredWithAWarningAndLeftInTheFile(string value)
    {
        File.WriteAllText(FilePath, $"{{ \"HIGH_SCORE\": {value}, \"MUSIC_ON\": 1 }}");
        var log = new MemoryLog();
        var store = new JsonSettingsStore(FilePath, log);
        Assert.False(store.HasKey("HIGH_SCORE"));
        Assert.Equal(0, store.GetInt("HIGH_SCORE", 0));
        Assert.Equal(1, store.GetInt("MUSIC_ON", 0));
        var line = Assert.Single(log.Lines);
        Assert.Contains("\"HIGH_SCORE\"", line, StringComparison.Ordinal);
        Assert.Contains("ignored", line, StringComparison.Ordinal);

        // Writing another key rewrites the file, which is when a value the store could not use
        // might be dropped.
        store.SetInt("MUSIC_ON", 0);
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        using var expected = JsonDocument.Parse(value);
        Assert.True(JsonElement.DeepEquals(expected.RootElement, doc.RootElement.GetProperty("HIGH_SCORE")));
        Assert.Equal(0, doc.RootElement.GetProperty("MUSIC_ON").GetInt32());
    }

    [Fact]
    public void AStartThatChangesNothingWritesNothing()
    {
        // The comment would not survive a write.
        var content = "{ \"HIGH_SCORE\": 36, \"MUSIC_ON\": 1, \"SOUND_ON\": 0 } // kept by hand\n";
        File.WriteAllText(FilePath, content);
        var store = new JsonSettingsStore(FilePath, new MemoryLog());
        // Built by hand instead of with GameHarness, so the whole game runs on the store that is
        // backed by the file.
        var engine = new Engine(3, store, new MemoryLog(), new HeadlessBackend());
        GameSetup.Register(engine, AssetCatalog.Default());
        engine.Scenes.LoadScene(MainScene.Name);
        try
        {
            engine.Run(120, 1.0 / 60.0);
            Assert.Equal(36, ScoreManager.Instance.highScore);
        }
        finally
        {
            engine.Shutdown();
        }

        // Read after Shutdown, so a write made while the engine closes would show as well.
        Assert.Equal(content, File.ReadAllText(FilePath));
        Assert.False(File.Exists(FilePath + ".lock"));
    }

    [Fact]
    public void ANegativeBestReadsAsZeroSoTheFirstPointsBeatIt()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("HIGH_SCORE", -40);
        using var game = new GameHarness(settings: settings);
        game.Frames(2);
        // The stored -40 is shown as 0; three points are then above the best and replace the
        // negative number in the store.
        Assert.Equal(0, ScoreManager.Instance.highScore);
        GameManager.StartGame();
        ScoreManager.Instance.AddScore(3);
        ScoreManager.Instance.OnGameOver();
        Assert.Equal(3, settings.GetInt("HIGH_SCORE", 0));
    }

    [Fact]
    public void ASecondCopyOfTheGameNeverLowersTheBestNorLosesTheOtherCopysSwitches()
    {
        File.WriteAllText(FilePath, "{ \"HIGH_SCORE\": 5 }");
        var first = new JsonSettingsStore(FilePath, new MemoryLog());
        // Opened before the first store writes, so its own memory still says 5 when it comes to
        // raise the best.
        var second = new JsonSettingsStore(FilePath, new MemoryLog());

        first.RaiseInt("HIGH_SCORE", 36);
        first.SetInt("MUSIC_ON", 0);
        // 9 beats the 5 this store remembers but not the 36 now in the file. RaiseInt has to
        // compare with the file, and the store then takes over 36 itself.
        second.RaiseInt("HIGH_SCORE", 9);
        // This write must carry along the MUSIC_ON value that the other store has put in the file
        // since this one was opened.
        second.SetInt("SOUND_ON", 0);

        var after = new JsonSettingsStore(FilePath, new MemoryLog());
        Assert.Equal(36, after.GetInt("HIGH_SCORE", 0));
        Assert.Equal(0, after.GetInt("MUSIC_ON", 1));
        Assert.Equal(0, after.GetInt("SOUND_ON", 1));
        Assert.Equal(36, second.GetInt("HIGH_SCORE", 0));
    }

    [Fact]
    public void WritersOnSeveralThreadsLoseNoValue()
    {
        // Each store stands for a copy of the game; without the lock, one's read-merge-write overwrites another's.
        const int copies = 4;
        const int rounds = 40;
        var stores = Enumerable.Range(0, copies).Select(_ => new JsonSettingsStore(FilePath, new MemoryLog())).ToArray();
        // Each thread uses only its own store, so the stores meet in the file alone. Each also has
        // its own KEY, whose last value must be 40 if no write was lost.
        Parallel.For(0, copies, c =>
        {
            for (var r = 1; r <= rounds; r++)
            {
                stores[c].SetInt($"KEY_{c}", r);
                stores[c].RaiseInt("HIGH_SCORE", (r * copies) + c);
            }
        });

        var after = new JsonSettingsStore(FilePath, new MemoryLog());
        for (var c = 0; c < copies; c++)
        {
            Assert.Equal(rounds, after.GetInt($"KEY_{c}", 0));
        }

        // The highest value offered is 40 * 4 + 3 = 163, from the last copy's last round,
        // whichever thread finishes last.
        Assert.Equal((rounds * copies) + copies - 1, after.GetInt("HIGH_SCORE", 0));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void TemporaryFilesLeftByAStoppedRunAreRemovedAtTheNextStart()
    {
        File.WriteAllText(FilePath, "{ \"HIGH_SCORE\": 12 }");
        // A half-written file, as left when a run stops in the middle of a write; its cut-off text
        // must not be taken for the settings.
        File.WriteAllText(FilePath + ".4242-0123456789abcdef.tmp", "{ \"HIGH_SC");
        File.WriteAllText(Path.Combine(folder, "other.txt"), "not ours");

        var store = new JsonSettingsStore(FilePath, new MemoryLog());
        Assert.Equal(12, store.GetInt("HIGH_SCORE", 0));
        // Nothing has been set yet, so opening the store is enough to clear the leftovers. The
        // unrelated other.txt has to stay.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.True(File.Exists(Path.Combine(folder, "other.txt")));
    }

    [LinuxFact]
    [UnsupportedOSPlatform("windows")]
    public void ALinkIsWrittenThroughAndTheFileKeepsItsMode()
    {
        var real = Path.Combine(folder, "real", "mine.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "{ \"HIGH_SCORE\": 40 }");
        // Only the owner may read and write. A replacement file would get default rights, so the
        // store must carry this mode over.
        File.SetUnixFileMode(real, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        File.CreateSymbolicLink(FilePath, real);
        var store = new JsonSettingsStore(FilePath, new MemoryLog());
        store.RaiseInt("HIGH_SCORE", 41);

        // Moving a new file onto the link's own path would turn the link into a plain file and
        // leave the real one at 40; the store has to write at the link's target.
        Assert.NotNull(new FileInfo(FilePath).LinkTarget);
        Assert.Equal(41, new JsonSettingsStore(real, new MemoryLog()).GetInt("HIGH_SCORE", 0));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(real));
    }

    [LinuxFact]
    public void APipeIsNeitherOpenedNorReplaced()
    {
        using (var mk = Process.Start("mkfifo", FilePath))
        {
            mk.WaitForExit();
        }

        var log = new MemoryLog();

        // Opening a pipe for reading waits for a writer: a store that tried would never come back.
        var made = Task.Run(() => new JsonSettingsStore(FilePath, log));
        Assert.True(made.Wait(TimeSpan.FromSeconds(20)), "the store opened the pipe");
        var store = made.Result;
        store.SetInt("HIGH_SCORE", 3);
        store.SetInt("MUSIC_ON", 0);

        // Opening and two writes give one warning between them, and the 3 is still answered from
        // memory though nothing can be saved.
        var line = Assert.Single(log.Lines);
        Assert.Contains("not a regular file", line, StringComparison.Ordinal);
        Assert.Equal(3, store.GetInt("HIGH_SCORE", 0));
        // A non-null answer means the path still holds something other than a regular file, so the
        // pipe was not replaced.
        Assert.NotNull(PlainFile.NotRegular(FilePath));
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsLeftAlone()
    {
        Directory.CreateDirectory(FilePath);
        var log = new MemoryLog();
        var store = new JsonSettingsStore(FilePath, log);
        // A write cannot succeed here; it must neither throw nor remove the folder, and the
        // problem is logged once.
        store.SetInt("HIGH_SCORE", 3);
        Assert.Single(log.Lines);
        Assert.True(Directory.Exists(FilePath));
    }

    /// <summary>
    /// Root can read a file whatever its mode, so the case would not arise there.
    /// </summary>
    [LinuxFact(NotAsRoot = true)]
    [UnsupportedOSPlatform("windows")]
    public void AnUnreadableFileIsKeptAsideBeforeItIsReplaced()
    {
        File.WriteAllText(FilePath, "{ \"HIGH_SCORE\": 77 }");
        File.SetUnixFileMode(FilePath, UnixFileMode.None);
        var log = new MemoryLog();
        var store = new JsonSettingsStore(FilePath, log);
        // This write needs a new file in place of one whose contents are unknown, so the old one
        // must be moved aside first, and the log must say where.
        store.SetInt("MUSIC_ON", 0);

        var aside = Assert.Single(Directory.GetFiles(folder, "settings.json.unread-*"));
        Assert.Contains(aside, log.Lines[^1], StringComparison.Ordinal);
        // The kept file may still carry the mode that forbids reading, so the right is given back
        // before its text is compared.
        File.SetUnixFileMode(aside, UnixFileMode.UserRead);
        Assert.Equal("{ \"HIGH_SCORE\": 77 }", File.ReadAllText(aside));
    }
}
