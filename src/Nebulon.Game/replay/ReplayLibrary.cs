namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>
/// The player's replays, kept under the user's data folder (<c>$XDG_DATA_HOME/nebulon/replays</c>, else
/// <c>~/.local/share/nebulon/replays</c>): each game is written whole the moment it ends, as <c>game-TIME.nrp</c>,
/// the last 50 are kept, and the best-scoring game ever is kept apart as <c>best.nrp</c>. Every file is written
/// beside its place and renamed into it, so a crash loses at most the game being played. The games a recorder hands
/// over are written in turn on a thread of their own, so the frame after a game ends does not wait for the disk;
/// <see cref="Close"/> and the paths wait for what is still being written. A folder that cannot be written is said
/// once, and the game goes on.
/// </summary>
public sealed class ReplayLibrary
{
    public const int KeepLast = 50;
    public const string BestName = "best.nrp";
    private const string GamePrefix = "game-";
    private const string Extension = ".nrp";

    private readonly ILog log;
    private readonly object gate = new();
    private Task writing = Task.CompletedTask;
    private int queued;
    private int written;
    private bool warned;
    private volatile bool kept;

    public ReplayLibrary(string folder, ILog log)
    {
        Folder = folder;
        this.log = log;
        try
        {
            kept = Games().Count > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = false;
        }
    }

    public string Folder { get; }

    /// <summary>Whether a game has been kept or is being written (known without touching the disk, for the home
    /// screen's buttons).</summary>
    public bool HasGames => kept || Volatile.Read(ref queued) > 0;

    /// <summary>The best game's file, or null when there is none yet.</summary>
    public string? BestPath
    {
        get
        {
            Flush();
            var best = Path.Combine(Folder, BestName);
            return File.Exists(best) ? best : null;
        }
    }

    /// <summary>The last game's file, or null when there is none yet.</summary>
    public string? LastPath
    {
        get
        {
            Flush();
            return Games().LastOrDefault();
        }
    }

    /// <summary>The folder replays go to: under <c>$XDG_DATA_HOME</c>, else under <c>~/.local/share</c>.</summary>
    public static string DefaultFolder()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
        {
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(data, "nebulon", "replays");
    }

    /// <summary>Keeps the recorder's games: each one as it ends, and at <see cref="Close"/> the one being played.</summary>
    public void Follow(ReplayRecorder recorder) => recorder.GameEnded += Queue;

    /// <summary>Keeps one game's replay on the writing thread, after the games queued before it.</summary>
    public void Queue(Replay replay)
    {
        if (!IsGame(replay))
        {
            return;
        }

        Interlocked.Increment(ref queued);
        lock (gate)
        {
            writing = writing.ContinueWith(
                _ =>
                {
                    try
                    {
                        Add(replay);
                    }
                    finally
                    {
                        Interlocked.Decrement(ref queued);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
    }

    /// <summary>Waits until every queued game is written.</summary>
    public void Flush()
    {
        Task last;
        lock (gate)
        {
            last = writing;
        }

        last.GetAwaiter().GetResult();
    }

    /// <summary>Keeps one game's replay now, on the calling thread (a replay in which no game was started is not a
    /// game and is left out).</summary>
    public void Add(Replay replay)
    {
        if (!IsGame(replay))
        {
            return;
        }

        try
        {
            var name = $"{GamePrefix}{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{written++:000}{Extension}";
            replay.Save(Path.Combine(Folder, name));
            var best = Path.Combine(Folder, BestName);
            if (BestScore(best) is not { } score || replay.Score > score)
            {
                replay.Save(best);
            }

            kept = true;
            var games = Games();
            for (var i = 0; i < games.Count - KeepLast; i++)
            {
                File.Delete(games[i]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warned)
            {
                warned = true;
                log.Warn($"cannot keep replays in {Folder} ({e.Message}); this run's games are not kept");
            }
        }
    }

    /// <summary>At the end of the run: waits for the games still being written, and keeps the game still being
    /// played, if there is one.</summary>
    public void Close(Replay? last)
    {
        Flush();
        if (last is { End: ReplayEnd.Playing })
        {
            Add(last);
        }
    }

    private static bool IsGame(Replay replay) => replay.Games > 0 && replay.End != ReplayEnd.NotStarted;

    private List<string> Games()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }

        var list = Directory.GetFiles(Folder, GamePrefix + "*" + Extension).ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static int? BestScore(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return Replay.Load(path).Score;
        }
        catch (ReplayFormatException)
        {
            // A damaged best file is replaced by the next game.
            return null;
        }
    }
}
