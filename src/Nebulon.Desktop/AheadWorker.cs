namespace Nebulon.Desktop;

/// <summary>
/// One helper thread that runs a job while the calling thread does something else (the drawing thread copying the
/// star field onto the frame), and is waited for. The job is a delegate made once, so a run allocates nothing.
/// </summary>
internal sealed class AheadWorker : IDisposable
{
    private readonly Thread thread;
    private readonly Action job;
    private readonly SemaphoreSlim wake = new(0);
    private readonly ManualResetEventSlim done = new(false);
    private Exception? failure;
    private volatile bool stopping;
    private bool running;

    public AheadWorker(Action job, string name)
    {
        this.job = job;
        thread = new Thread(Loop) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Starts the job on the helper; <see cref="Wait"/> must follow before the next start.</summary>
    public void Start()
    {
        if (running)
        {
            throw new InvalidOperationException("the job is still running");
        }

        running = true;
        failure = null;
        done.Reset();
        wake.Release();
    }

    /// <summary>Waits for the job started last; a failure in it is thrown here.</summary>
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
            throw new InvalidOperationException("the helper thread failed", e);
        }
    }

    public void Dispose()
    {
        Wait();
        stopping = true;
        wake.Release();
        thread.Join();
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

            try
            {
                job();
            }
            catch (Exception e)
            {
                failure = e;
            }

            done.Set();
        }
    }
}
