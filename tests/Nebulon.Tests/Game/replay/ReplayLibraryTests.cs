/*
 * Small made-up replays are given to a `ReplayLibrary`, and the files it leaves are read back to
 * see which were kept. `Add` has written its replay by the time it returns, while `Queue` leaves
 * the writing to another thread and `Close` waits for it, so the queue tests look at the files
 * only after `Close`. xUnit makes a new instance for each test, which gives each its own path, and
 * `Dispose` clears it. Two tests put a plain file at that path to make writing fail.
 */
namespace Nebulon.Tests.Replays;

using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The replay folder: the last 50 games and the best one are kept, a replay of no game is not, and a folder
/// that cannot be written is said once without stopping the game.</summary>
public sealed class ReplayLibraryTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing exists there until the library or a test creates it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "nebulon-replays-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void TheLastFiftyGamesAndTheBestAreKept()
    {
        var log = new MemoryLog();
        var library = new ReplayLibrary(folder, log);
        // Gives 56 different scores in mixed order: 0, 37, 74, 10 and so on. The best, 100, comes
        // at i = 30 and the last is 15, so the best and the last game cannot be confused.
        var scores = Enumerable.Range(0, 56).Select(i => (i * 37) % 101).ToList();
        foreach (var s in scores)
        {
            library.Add(Game(s));
        }

        // With a score of 1000 this would become both the last and the best replay if it were
        // kept.
        library.Add(Game(1000) with { Games = 0, End = ReplayEnd.NotStarted });

        var games = Directory.GetFiles(folder, "game-*.nrp").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(ReplayLibrary.KeepLast, games.Count);
        // 56 games less the 50 kept drops the first 6. The comparison is in order, so sorting the
        // file names must also sort the games from oldest to newest.
        Assert.Equal(scores.Skip(6), games.Select(g => Replay.Load(g).Score));
        Assert.Equal(scores[^1], Replay.Load(library.LastPath!).Score);
        Assert.Equal(scores.Max(), Replay.Load(library.BestPath!).Score);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsSaidOnce()
    {
        // No folder can be made beneath a plain file, so writing fails whatever rights the user
        // running the tests has.
        File.WriteAllText(folder, "a file where the folder should be");
        var log = new MemoryLog();
        var library = new ReplayLibrary(Path.Combine(folder, "replays"), log);
        library.Add(Game(5));
        library.Add(Game(6));

        var line = Assert.Single(log.Lines);
        Assert.StartsWith("warning: cannot keep replays in ", line);
        Assert.Null(library.LastPath);
    }

    [Fact]
    public void GamesHandedOverAsTheyEndAreAllWrittenInTurnByClose()
    {
        var library = new ReplayLibrary(folder, new MemoryLog());
        Assert.False(library.HasGames);
        var scores = Enumerable.Range(0, 56).Select(i => (i * 37) % 101).ToList();
        foreach (var s in scores)
        {
            library.Queue(Game(s));
        }

        // Must hold straight after queueing, whether or not a file has been written yet.
        Assert.True(library.HasGames, "the watch buttons show while the game is written");
        library.Close(null);

        var games = Directory.GetFiles(folder, "game-*.nrp").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(scores.Skip(6), games.Select(g => Replay.Load(g).Score));
        Assert.Equal(scores.Max(), Replay.Load(Path.Combine(folder, ReplayLibrary.BestName)).Score);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void TheFrameThatHandsAGameOverDoesNotWriteIt()
    {
        File.WriteAllText(folder, "a file where the folder should be");
        var log = new ThreadLog();
        var library = new ReplayLibrary(Path.Combine(folder, "replays"), log);
        library.Queue(Game(5));
        // The warning about the failed write is the sign that the writer ran; 30 seconds is a
        // ceiling, not a delay.
        Assert.True(SpinWait.SpinUntil(() => !log.Threads.IsEmpty, TimeSpan.FromSeconds(30)), "the game was never written");
        library.Close(null);

        // Had `Queue` done the writing itself, the id logged would be this thread's.
        Assert.NotEqual(Environment.CurrentManagedThreadId, Assert.Single(log.Threads));
        Assert.False(library.HasGames, "nothing was kept");
    }

    [Theory]
    [InlineData("/data", "/data/nebulon/replays")]
    [InlineData("", "HOME/.local/share/nebulon/replays")]
    [InlineData("relative/path", "HOME/.local/share/nebulon/replays")]
    public void TheFolderIsUnderTheUsersDataFolder(string dataHome, string expected)
    {
        // The variable belongs to the whole process, so it is put back in `finally`; a null here
        // means it was unset, and setting null removes it again.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected.Replace("HOME", home, StringComparison.Ordinal), ReplayLibrary.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    public void Dispose()
    {
        // A test may leave a folder, a plain file or nothing; `File.Delete` accepts a file that is
        // not there.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        else
        {
            File.Delete(folder);
        }
    }

    /// <summary>
    /// Just enough to be stored and told apart by score; its single empty frame is never re-run
    /// here.
    /// </summary>
    private static Replay Game(int score) => new()
    {
        BuildVersion = Replay.CurrentBuild,
        Seed = (ulong)score,
        Frames = [new ReplayFrame(1.0 / 60.0, [])],
        Games = 1,
        End = ReplayEnd.GameOver,
        Score = score,
    };

    /// <summary>
    /// Keeps the calling thread's id instead of the message. The queue is concurrent because the
    /// writer adds to it while the test polls it.
    /// </summary>
    private sealed class ThreadLog : ILog
    {
        public System.Collections.Concurrent.ConcurrentQueue<int> Threads { get; } = new();

        public void Info(string message) => Threads.Enqueue(Environment.CurrentManagedThreadId);

        public void Warn(string message) => Threads.Enqueue(Environment.CurrentManagedThreadId);
    }
}
