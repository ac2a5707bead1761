namespace Nebulon.Balance;

/// <summary>
/// Plays a run's games on <c>threads</c> threads of its own, each taking the next game not yet taken. Every game is
/// whole in itself (its own engine, its seed from the run's seed and its number) and its record goes into its own
/// slot, so the results are the same whatever the number of threads or the order in which they finish. The game's
/// class-wide state (singletons, flags, session events) is per thread, so the games on different threads never meet.
/// </summary>
public static class LabRun
{
    public static GameRecord[] Play(IReadOnlyList<LabJob> jobs, ulong runSeed, int threads, Action<int, int>? progress = null)
    {
        var records = new GameRecord[jobs.Count];
        var next = -1;
        var done = 0;
        var failed = 0;
        var workers = new Thread[Math.Clamp(threads, 1, Math.Max(1, jobs.Count))];
        for (var w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < jobs.Count)
                {
                    var job = jobs[i];
                    var record = GameRun.Play(job.Index, SeedMix.ForGame(runSeed, job.Game), job.Bot, job.Settings);
                    records[i] = record;
                    if (record.Failure != null)
                    {
                        Interlocked.Increment(ref failed);
                    }

                    Interlocked.Increment(ref done);
                }
            })
            {
                IsBackground = true,
                Name = $"game {w}",
            };
            workers[w].Start();
        }

        foreach (var worker in workers)
        {
            while (!worker.Join(progress == null ? Timeout.Infinite : 200))
            {
                progress?.Invoke(Volatile.Read(ref done), Volatile.Read(ref failed));
            }
        }

        progress?.Invoke(done, failed);
        return records;
    }
}
