namespace Nebulon.Server;

using System.Collections.Concurrent;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

/// <summary>Re-runs stored replays off the request threads: a bounded number of slots (a submission that finds
/// none is answered "busy" and stored nowhere), and worker threads of their own (below the request threads in
/// priority, so answers come first) that take the ids in order, read
/// the replay from the store, verify it and record the result. Rows still pending when the server starts (it was
/// stopped or killed before their turn) are queued again, so an accepted submission is never lost.</summary>
public sealed class VerificationQueue : IHostedService, IDisposable
{
    private readonly IScoreStore store;
    private readonly IGameVerifier verifier;
    private readonly LeaderboardOptions options;
    private readonly ILogger<VerificationQueue> log;
    private readonly SemaphoreSlim slots;
    private readonly BlockingCollection<long> work = new(new ConcurrentQueue<long>());
    private readonly ConcurrentDictionary<long, TaskCompletionSource> done = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Thread> workers = [];
    private Task recovery = Task.CompletedTask;

    public VerificationQueue(IScoreStore store, IGameVerifier verifier, IOptions<LeaderboardOptions> options, ILogger<VerificationQueue> log)
    {
        this.store = store;
        this.verifier = verifier;
        this.options = options.Value;
        this.log = log;
        slots = new SemaphoreSlim(Math.Max(1, this.options.QueueCapacity));
    }

    /// <summary>How many verification threads run.</summary>
    public int WorkerCount { get; private set; }

    /// <summary>Takes a slot for one submission, or false when the queue is full.</summary>
    public bool TryReserve() => slots.Wait(0);

    /// <summary>Gives back a slot taken with <see cref="TryReserve"/> that was not used (a resubmission).</summary>
    public void Unreserve() => slots.Release();

    /// <summary>Queues a stored pending row into a slot already taken.</summary>
    public void Enqueue(long id) => work.Add(id);

    /// <summary>Completes when this process has finished verifying the row (or at once if it is not queued here).</summary>
    public Task WhenDone(long id) => done.GetOrAdd(id, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // The game's class-wide state is per thread, so each worker re-runs its own game beside the others.
        WorkerCount = options.Workers > 0 ? options.Workers : Environment.ProcessorCount;
        for (var i = 0; i < WorkerCount; i++)
        {
            var thread = new Thread(Work) { IsBackground = true, Name = $"verify-{i}" };
            workers.Add(thread);
            thread.Start();
        }

        recovery = Task.Run(RecoverAsync, CancellationToken.None);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await stopping.CancelAsync();
        work.CompleteAdding();
        await recovery.ConfigureAwait(false);
        foreach (var thread in workers)
        {
            // A verification is bounded in time, so this wait is too.
            thread.Join(TimeSpan.FromSeconds(options.VerifySeconds + 5));
        }
    }

    public void Dispose()
    {
        stopping.Dispose();
        work.Dispose();
        slots.Dispose();
    }

    private async Task RecoverAsync()
    {
        try
        {
            var pending = await store.PendingAsync(stopping.Token);
            if (pending.Count > 0)
            {
                log.LogInformation("queueing {Count} submissions left pending by the last run", pending.Count);
            }

            foreach (var id in pending)
            {
                await slots.WaitAsync(stopping.Token);
                work.Add(id, stopping.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (InvalidOperationException) when (work.IsAddingCompleted)
        {
        }
        catch (Exception e)
        {
            log.LogError("could not queue the pending submissions again: {Message}", e.Message);
        }
    }

    private void Work()
    {
        WorkerPriority.LowerCallingThread();
        try
        {
            foreach (var id in work.GetConsumingEnumerable(stopping.Token))
            {
                try
                {
                    VerifyOne(id);
                }
                finally
                {
                    slots.Release();
                    if (done.TryRemove(id, out var signal))
                    {
                        signal.TrySetResult();
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void VerifyOne(long id)
    {
        byte[]? replay;
        try
        {
            var row = store.FindAsync(id).GetAwaiter().GetResult();
            if (row is not { Status: SubmissionStatus.Pending })
            {
                return;
            }

            replay = store.ReplayAsync(id).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // The row stays pending and is queued again on the next start.
            log.LogError("submission {Id}: could not read it: {Message}", id, e.Message);
            return;
        }

        if (replay is null)
        {
            return;
        }

        VerifiedGame? game = null;
        string? reason = null;
        try
        {
            game = verifier.Verify(replay, options.MaxFrames, TimeSpan.FromSeconds(options.VerifySeconds));
        }
        catch (ReplayRefusedException e)
        {
            reason = e.Message;
        }
        catch (Exception e)
        {
            // Whatever a replay does to the game, the worker goes on; the row says it could not be re-run.
            log.LogWarning("submission {Id}: the replay broke the game: {Type}: {Message}", id, e.GetType().Name, e.Message);
            reason = "the replay could not be re-run";
        }

        try
        {
            if (game is not null)
            {
                store.CompleteAsync(id, game).GetAwaiter().GetResult();
            }
            else
            {
                store.RefuseAsync(id, reason!).GetAwaiter().GetResult();
            }
        }
        catch (Exception e)
        {
            log.LogError("submission {Id}: could not record its result: {Message}", id, e.Message);
        }
    }
}
