namespace Nebulon.Desktop;

using Raylib_cs;

/// <summary>
/// Opens the game's window, on X11 on a thread of its own while the game's thread builds the engine and the first
/// scene (the window's opening is the longest single step of start-up, and none of it needs the game), then hands the
/// window's GL context over to the game's thread (<see cref="GlxContext"/>); the GL driver the last window loaded is
/// loaded beside the opening meanwhile (<see cref="DriverPreload"/>). Elsewhere, or when the context cannot be handed
/// over, the window is opened on the game's thread in <see cref="Finish"/>, as it always was. On Linux and FreeBSD the
/// X server is knocked on first (<see cref="DisplayProbe"/>): the window library does not fail gracefully when it
/// cannot connect, so without a yes from the server it is not asked to open the window at all, and
/// <see cref="Problem"/> says why.
/// </summary>
internal sealed class WindowOpening
{
    private readonly int width;
    private readonly int height;
    private readonly ConfigFlags flags;
    private readonly Thread? opener;
    private readonly DriverPreload? preload;
    private readonly TaskCompletionSource knocked = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private DisplayProbe? probe;
    private string? problem;
    private GlxContext? handed;
    private bool ready;
    private bool again;
    private bool finished;

    private WindowOpening(int width, int height, ConfigFlags flags, bool aside)
    {
        this.width = width;
        this.height = height;
        this.flags = flags;
        if (aside)
        {
            preload = DriverPreload.Start();
            opener = new Thread(OpenAside) { Name = "window", IsBackground = true };
            opener.Start();
        }
    }

    /// <summary>Starts opening the window (titled "Nebulon") of <paramref name="width"/> x <paramref name="height"/>
    /// with <paramref name="flags"/>.</summary>
    public static WindowOpening Start(int width, int height, ConfigFlags flags) => new(width, height, flags, GlxContext.Available());

    /// <summary>Why the window could not open, when the display is the reason: one line, known once
    /// <see cref="DisplayAnswers"/> or <see cref="Finish"/> has answered.</summary>
    public string? Problem => problem;

    /// <summary>Whether the display's server said yes to the window library's connection, waiting only for that
    /// answer (one round trip to the server, long done by the time the game is built), not for the window.</summary>
    public bool DisplayAnswers()
    {
        if (opener == null)
        {
            Knock();
        }
        else
        {
            knocked.Task.Wait();
        }

        return problem == null;
    }

    /// <summary>Waits for the window and makes its context the calling thread's; false when no window could be opened.
    /// Call on the game's thread before anything else touches the window or GL; later calls give the same answer.</summary>
    public bool Finish()
    {
        if (finished)
        {
            return ready;
        }

        finished = true;
        if (opener != null)
        {
            opener.Join();
            if (handed != null)
            {
                ready = handed.Adopt();
                return ready;
            }

            if (!again)
            {
                return false;
            }
        }

        Open();
        return ready;
    }

    /// <summary>Waits for the window as <see cref="Finish"/> does and closes it, if it opened; a window that was to
    /// open on this thread and has not yet is not opened now.</summary>
    public void Close()
    {
        if (opener == null && !finished)
        {
            finished = true;
            probe?.Dispose();
            return;
        }

        if (Finish())
        {
            CompilerPages.Stop();
            Raylib.CloseWindow();
            ready = false;
        }
    }

    private void OpenAside()
    {
        Open();
        if (!ready)
        {
            return;
        }

        // A context that cannot be handed over stays where it is made: the window is opened again on the game's thread.
        handed = GlxContext.Release();
        if (handed == null)
        {
            CompilerPages.Stop();
            Raylib.CloseWindow();
            ready = false;
            again = true;
        }
    }

    // Asks the display's server once, on the thread that then opens the window (or first asks whether it answers).
    private void Knock()
    {
        if (knocked.Task.IsCompleted)
        {
            return;
        }

        if (DisplayProbe.Applies)
        {
            probe = DisplayProbe.Knock();
            problem = probe.Problem;
        }

        knocked.TrySetResult();
    }

    private void Open()
    {
        Knock();
        if (problem != null)
        {
            ready = false;
            return;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(flags);
        preload?.Opening();
        Raylib.InitWindow(width, height, "Nebulon");
        ready = Raylib.IsWindowReady();

        // The window library has its own connection now; ours can go.
        probe?.Dispose();
        probe = null;
        preload?.Opened();
        if (ready)
        {
            // The driver's compiler has done its start-up: its code can go until a frame compiles a shader.
            CompilerPages.DropSoon();
        }
    }
}
