namespace Nebulon.Game;

using System.Collections.Concurrent;

/// <summary>
/// Sends finished games to the leaderboard server and reads its board, all on a background task: the frame thread
/// only hands over bytes (<see cref="Send"/>, <see cref="RequestTop"/>) and picks up news (<see cref="TryTakeNews"/>),
/// so no frame ever waits on the network or the disk. Each game is first kept in the outbox folder; it leaves only
/// once the server has answered for it, so a game finished offline, or while the server is down, goes on a later
/// try (after 15 s, doubling to 5 minutes, or at once when the next game is sent) or a later run.
/// </summary>
public sealed class LeaderboardService : IDisposable
{
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan LastRetry = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan ResultWait = TimeSpan.FromSeconds(10);

    private readonly ILeaderboardClient client;
    private readonly ScoreOutbox outbox;
    private readonly ConcurrentQueue<(string Name, string Player, Func<byte[]> Replay)> handedOver = new();
    private readonly ConcurrentQueue<LeaderboardNews> news = new();
    private readonly Queue<(string Name, string Player, byte[] Replay)> pendingInMemory = new();
    private readonly Dictionary<long, string> awaited = [];
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private TimeSpan retry = FirstRetry;
    private int topCount;

    public LeaderboardService(ILeaderboardClient client, ScoreOutbox outbox)
    {
        this.client = client;
        this.outbox = outbox;
        // Games left waiting by an earlier run go at once.
        loop = Task.Run(RunAsync);
    }

    /// <summary>Hands a finished game over to be sent; returns the name its news will carry.</summary>
    public string Send(string player, byte[] replay) => Send(player, () => replay);

    /// <summary>Hands a finished game over, to be turned into the file's bytes on the background task (packing a
    /// long game takes longer than a frame should).</summary>
    public string Send(string player, Func<byte[]> replay)
    {
        var name = ScoreOutbox.NewName();
        handedOver.Enqueue((name, player, replay));
        wake.Release();
        return name;
    }

    /// <summary>Asks for the board's best <paramref name="count"/> lines; they come as news.</summary>
    public void RequestTop(int count)
    {
        Interlocked.Exchange(ref topCount, count);
        wake.Release();
    }

    public bool TryTakeNews(out LeaderboardNews item) => news.TryDequeue(out item!);

    /// <summary>Stops the background task; games handed over but not yet kept are written to the outbox here, so
    /// quitting right after a game loses nothing.</summary>
    public void Dispose()
    {
        stop.Cancel();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }

        KeepHandedOver();
        if (loop.IsCompleted)
        {
            stop.Dispose();
            wake.Dispose();
        }
    }

    private async Task RunAsync()
    {
        var token = stop.Token;
        try
        {
            var wait = TimeSpan.Zero;
            while (!token.IsCancellationRequested)
            {
                if (wait != Timeout.InfiniteTimeSpan && wait > TimeSpan.Zero)
                {
                    await wake.WaitAsync(wait, token);
                }
                else if (wait == Timeout.InfiniteTimeSpan)
                {
                    await wake.WaitAsync(token);
                }

                KeepHandedOver();
                await ReadTopAsync(token);
                var reached = await SendWaitingAsync(token) && await AskAfterAwaitedAsync(token);
                if (!reached)
                {
                    wait = retry;
                    retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks));
                }
                else
                {
                    retry = FirstRetry;
                    wait = awaited.Count > 0 ? TimeSpan.Zero : Timeout.InfiniteTimeSpan;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void KeepHandedOver()
    {
        while (handedOver.TryPeek(out var game))
        {
            var bytes = game.Replay();
            try
            {
                outbox.Add(game.Name, game.Player, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The data folder cannot be written: send it from memory this run.
                news.Enqueue(new LeaderboardNews(game.Name, null, null, $"the game could not be kept for sending later ({e.Message.ReplaceLineEndings(" ")})"));
                pendingInMemory.Enqueue((game.Name, game.Player, bytes));
            }

            handedOver.TryDequeue(out _);
        }
    }

    private async Task ReadTopAsync(CancellationToken token)
    {
        var count = Interlocked.Exchange(ref topCount, 0);
        if (count <= 0)
        {
            return;
        }

        try
        {
            news.Enqueue(new LeaderboardNews(null, null, await client.TopAsync(count, token), null));
        }
        catch (LeaderboardException e)
        {
            news.Enqueue(new LeaderboardNews(null, null, null, e.Message));
        }
    }

    /// <summary>Sends what waits, oldest first; false when the server could not be reached (the rest wait).</summary>
    private async Task<bool> SendWaitingAsync(CancellationToken token)
    {
        while (pendingInMemory.TryPeek(out var game))
        {
            if (!await SendOneAsync(game.Name, game.Player, game.Replay, token))
            {
                return false;
            }

            pendingInMemory.Dequeue();
        }

        foreach (var name in outbox.Waiting())
        {
            if (outbox.Read(name) is not { } game)
            {
                continue;
            }

            if (!await SendOneAsync(name, game.Player, game.Replay, token))
            {
                return false;
            }

            outbox.Remove(name);
        }

        return true;
    }

    private async Task<bool> SendOneAsync(string name, string player, byte[] replay, CancellationToken token)
    {
        var receipt = await client.SubmitAsync(player, replay, token);
        news.Enqueue(new LeaderboardNews(name, receipt, null, null));
        if (receipt.Outcome == LeaderboardOutcome.Unreachable)
        {
            return false;
        }

        if (receipt.Outcome == LeaderboardOutcome.Pending)
        {
            awaited[receipt.Id] = name;
        }

        return true;
    }

    private async Task<bool> AskAfterAwaitedAsync(CancellationToken token)
    {
        foreach (var (id, name) in awaited.ToList())
        {
            var receipt = await client.ResultAsync(id, ResultWait, token);
            if (receipt.Outcome == LeaderboardOutcome.Unreachable)
            {
                return false;
            }

            if (receipt.Settled)
            {
                awaited.Remove(id);
                news.Enqueue(new LeaderboardNews(name, receipt, null, null));
            }
        }

        return true;
    }
}
