/*
 * Runs JsonSettingsStore against real files in a temporary folder that the constructor makes and
 * Dispose removes. A restart is played by opening a second store on the same path, so what it
 * returns must have come from disk. Defaults passed to the getters mostly differ from the stored
 * values, which tells a value that was read from a fallback. The MemoryLog collects the warnings,
 * and the tests count them as closely as the values.
 */
namespace Nebulon.Tests.Core;

using System.Text.Json;
using Nebulon.Platform;

/// <summary>The JSON settings file: what survives a restart, and what a missing, corrupt or unwritable file does.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh Guid gives each one its own
    /// folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "nebulon-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsStoreTests()
    {
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// The constructor does not make the inner folder: the store has to on its first write, and
    /// tests that plant a file there make it themselves.
    /// </summary>
    private string FilePath => Path.Combine(folder, "nebulon", "settings.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ValuesSurviveANewStoreAndTheFolderHoldsOnlyTheFile()
    {
        var log = new MemoryLog();
        var store = new JsonSettingsStore(FilePath, log);
        Assert.Equal(1, store.GetInt("MUSIC_ON", 1));
        store.SetInt("HIGH_SCORE", 420);
        store.SetInt("MUSIC_ON", 0);
        store.SetInt("HIGH_SCORE", 512);

        var again = new JsonSettingsStore(FilePath, log);
        Assert.Equal(512, again.GetInt("HIGH_SCORE", 0));
        Assert.Equal(0, again.GetInt("MUSIC_ON", 1));
        Assert.Equal(1, again.GetInt("SOUND_ON", 1));
        // Asking for SOUND_ON with a default just before must not have added the key.
        Assert.False(again.HasKey("SOUND_ON"));
        // The lock file stays behind after a write, but a leftover temporary file would fail this.
        // Sorting is needed because the file system promises no order.
        Assert.Equal(new[] { "settings.json", "settings.json.lock" }, Directory.GetFileSystemEntries(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TextsSurviveANewStoreBesideTheNumbersOfAnOlderFile()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{\"HIGH_SCORE\": 420, \"MUSIC_ON\": 0}\n");
        var log = new MemoryLog();
        var store = new JsonSettingsStore(FilePath, log);
        // Both stores are open before either writes. The last write through the first one must
        // keep the address the second has saved meanwhile, so a store may not simply write out
        // what it read at the start.
        var other = new JsonSettingsStore(FilePath, log);

        store.SetString("PLAYER_NAME", "Ann \"Ace\" Lee");
        other.SetString("LEADERBOARD_URL", "http://127.0.0.1:5000/");
        store.SetInt("HIGH_SCORE", 512);

        var again = new JsonSettingsStore(FilePath, log);
        Assert.Equal("Ann \"Ace\" Lee", again.GetString("PLAYER_NAME", ""));
        Assert.Equal("http://127.0.0.1:5000/", again.GetString("LEADERBOARD_URL", ""));
        Assert.Equal((512, 0), (again.GetInt("HIGH_SCORE", 0), again.GetInt("MUSIC_ON", 1)));
        Assert.Equal("none", again.GetString("MISSING", "none"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The contents are JSON cut off in two places, an empty file, valid JSON that is no object,
    /// and plain garbage.
    /// </summary>
    [Theory]
    [InlineData("{\"HIGH_SCORE\": 3")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"HIGH_SCORE\": 500, \"MUS")]
    public void ACorruptFileReadsEmptyAndIsKeptAsideWhereTheOneWarningSays(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var log = new MemoryLog();

        var store = new JsonSettingsStore(FilePath, log);
        // The case with 500 has a whole entry before the cut, yet 7 is expected: nothing is
        // salvaged from a file that does not parse.
        Assert.Equal(7, store.GetInt("HIGH_SCORE", 7));
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("warning:", line, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "settings.json.unread-*"));
        Assert.Contains(aside, line, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(aside));

        // New values go to a fresh settings.json, while the file set aside keeps its content and
        // no second warning follows.
        store.SetInt("SOUND_ON", 0);
        store.SetInt("MUSIC_ON", 1);
        Assert.Single(log.Lines);
        Assert.Equal(content, File.ReadAllText(aside));
        // Parsed without the store, so this proves the file is valid JSON with plain numbers and
        // not merely something the store can read back.
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(0, doc.RootElement.GetProperty("SOUND_ON").GetInt32());
        Assert.Equal(1, new JsonSettingsStore(FilePath, log).GetInt("MUSIC_ON", 5));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void AMissingFileReadsEmptyWithoutAWarning()
    {
        var log = new MemoryLog();
        var store = new JsonSettingsStore(FilePath, log);
        Assert.Equal(-1, store.GetInt("HIGH_SCORE", -1));
        Assert.Empty(log.Lines);
        // Opening and reading create nothing; only a write makes the file.
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void AFailedWriteLeavesTheOldFileWholeAndNoTemporaryFile()
    {
        var log = new MemoryLog();
        var store = new JsonSettingsStore(FilePath, log);
        store.SetInt("HIGH_SCORE", 100);
        var before = File.ReadAllText(FilePath);

        // The lock's name is taken by a folder: the write fails before the old file is touched, even for root.
        var tmp = FilePath + ".lock";
        // The first write left a lock file here, which must go before a folder can take its name.
        File.Delete(tmp);
        Directory.CreateDirectory(tmp);
        store.SetInt("HIGH_SCORE", 200);
        store.SetInt("HIGH_SCORE", 300);

        // Two writes failed but one warning is logged. Disk and memory now differ: a new store
        // reads 100, this one 300.
        Assert.Single(log.Lines);
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal(100, new JsonSettingsStore(FilePath, new MemoryLog()).GetInt("HIGH_SCORE", 0));
        Assert.Equal(300, store.GetInt("HIGH_SCORE", 0));
        Assert.Empty(Directory.GetFileSystemEntries(tmp));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));

        // Once the way is clear again the next write lands.
        Directory.Delete(tmp);
        // Sets another key on purpose: the 300 that could not be saved must reach the disk along
        // with it.
        store.SetInt("MUSIC_ON", 0);
        Assert.Equal(300, new JsonSettingsStore(FilePath, new MemoryLog()).GetInt("HIGH_SCORE", 0));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void AnUnwritableFolderWarnsOnceAndKeepsTheValuesInMemory()
    {
        // The settings folder's parent is a plain file, so the folder cannot be made, whoever runs the tests.
        var blocker = Path.Combine(folder, "nebulon");
        File.WriteAllText(blocker, "not a folder");
        var log = new MemoryLog();
        var store = new JsonSettingsStore(FilePath, log);
        // The blocked folder goes unnoticed until something is written.
        Assert.Empty(log.Lines);

        store.SetInt("HIGH_SCORE", 64);
        store.SetInt("SOUND_ON", 0);
        store.SetInt("HIGH_SCORE", 65);

        Assert.Single(log.Lines);
        Assert.StartsWith("warning:", log.Lines[0], StringComparison.Ordinal);
        Assert.Equal(65, store.GetInt("HIGH_SCORE", 0));
        Assert.Equal(0, store.GetInt("SOUND_ON", 1));
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }
}
