namespace Nebulon.Desktop;

/// <summary>
/// A few helper threads that take numbered pieces of one job beside the calling thread, which takes them too; a run
/// returns once every piece is done. The pieces are handed out by one atomic word (run, piece count, next piece), so a
/// helper that wakes late for a run that is over takes nothing of the next one by mistake. Nothing is allocated per
/// run.
/// </summary>
internal sealed class QuadWorkers : IDisposable
{
    private const int IndexBits = 20;
    private const long IndexMask = (1L << IndexBits) - 1;

    private readonly Thread[] helpers;
    private Action<int>? work;
    private readonly SemaphoreSlim wake = new(0);
    private readonly ManualResetEventSlim done = new(false);
    private long state;
    private int left;
    private int run;
    private Exception? failure;
    private volatile bool stopping;

    public QuadWorkers(int helperCount, string name)
    {
        helpers = new Thread[helperCount];
        for (var i = 0; i < helpers.Length; i++)
        {
            helpers[i] = new Thread(Loop) { IsBackground = true, Name = name };
            helpers[i].Start();
        }
    }

    /// <summary>Runs <paramref name="piece"/> for 0 to <paramref name="count"/> - 1, each once, on the helpers and
    /// this thread.</summary>
    public void Run(int count, Action<int> piece)
    {
        if (count <= 0)
        {
            return;
        }

        if (count > IndexMask)
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }

        run = (run + 1) & 0xFFFFF;
        left = count;
        failure = null;
        work = piece;
        done.Reset();
        Interlocked.Exchange(ref state, ((long)run << (2 * IndexBits)) | ((long)count << IndexBits));
        wake.Release(helpers.Length);
        Take();
        done.Wait();
        if (failure is { } e)
        {
            throw new InvalidOperationException("a helper thread failed", e);
        }
    }

    public void Dispose()
    {
        stopping = true;
        wake.Release(helpers.Length);
        foreach (var helper in helpers)
        {
            helper.Join();
        }

        wake.Dispose();
        done.Dispose();
    }

    private void Loop()
    {
        while (true)
        {
            wake.Wait();
            if (stopping)
            {
                return;
            }

            Take();
        }
    }

    // Takes pieces of the run the word holds until none is left.
    private void Take()
    {
        while (true)
        {
            var seen = Volatile.Read(ref state);
            var count = (seen >> IndexBits) & IndexMask;
            var index = seen & IndexMask;
            if (index >= count)
            {
                return;
            }

            if (Interlocked.CompareExchange(ref state, seen + 1, seen) != seen)
            {
                continue;
            }

            try
            {
                work!((int)index);
            }
            catch (Exception e)
            {
                failure = e;
            }

            if (Interlocked.Decrement(ref left) == 0)
            {
                done.Set();
            }
        }
    }
}
