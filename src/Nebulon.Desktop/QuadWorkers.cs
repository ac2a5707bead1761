namespace Nebulon.Desktop;

/// <summary>
/// A few helper threads that take numbered pieces of one job beside the calling thread, which takes them too; a run
/// returns once every piece is done. A run can also be left to the helpers alone (<see cref="Start"/>, then
/// <see cref="Wait"/>) while the calling thread does something else, such as copying the star field onto the frame.
/// The pieces are handed out by one atomic word (run, piece count, next piece), so a helper that wakes late for a run
/// that is over takes nothing of the next one by mistake. Nothing is allocated per run.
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
    private bool running;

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
        Start(count, piece);
        Take();
        Wait();
    }

    /// <summary>Hands the pieces to the helpers and returns at once; <see cref="Wait"/> must follow before the next
    /// run.</summary>
    public void Start(int count, Action<int> piece)
    {
        if (running)
        {
            throw new InvalidOperationException("the last run is still going");
        }

        if (count <= 0)
        {
            return;
        }

        if (count > IndexMask)
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }

        running = true;
        run = (run + 1) & 0xFFFFF;
        left = count;
        failure = null;
        work = piece;
        done.Reset();
        Interlocked.Exchange(ref state, ((long)run << (2 * IndexBits)) | ((long)count << IndexBits));
        wake.Release(helpers.Length);
    }

    /// <summary>Waits for the run started last, if any; a failure in one of its pieces is thrown here.</summary>
    public void Wait()
    {
        if (!running)
        {
            return;
        }

        done.Wait();
        running = false;
        if (failure is { } e)
        {
            throw new InvalidOperationException("a helper thread failed", e);
        }
    }

    public void Dispose()
    {
        Wait();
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
