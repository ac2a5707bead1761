namespace Nebulon.Desktop;

using System.Runtime.InteropServices;
using Nebulon.Game;
using Nebulon.Platform;
using Raylib_cs;

/// <summary>
/// The desktop game: reads the command line, builds the engine and the first scene (the intro, or with --skip-intro
/// the main scene), opens a 540 x 960 resizable window and runs the frame loop until the window closes or the game
/// quits. Exit codes: 0 done, 1 a game file is missing or broken, 2 a bad command line or input script, 3 no display
/// to open the window on.
/// </summary>
internal static class Program
{
    public const int ExitOk = 0;
    public const int ExitAssets = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    private const double FixedStep = 1.0 / 60.0;

    // With the intro, the frame after which the pictures are checked and the atlas packed: its first frames are where
    // the software rasteriser compiles their shaders, with some 30 MiB of the compiler's code in memory for it, until
    // the pages go after the third (CompilerPages). Packed beside those compiles, the atlas's page and the decoders'
    // buffers took the game's peak from 138 to 170 MiB.
    private const int PicturesAfterIntroFrame = 5;

    public static int Main(string[] args)
    {
        NativeHeap.Configure();
        WindowsConsole.AttachToParent();
        CommandLineOptions options;
        try
        {
            options = CommandLineOptions.Parse(args);
        }
        catch (UsageException e)
        {
            return Fail(ExitUsage, e.Message);
        }

        if (options.Help)
        {
            Console.Out.Write(CommandLineOptions.Usage);
            return ExitOk;
        }

        if (options.Version)
        {
            Console.Out.WriteLine($"nebulon {DesktopOs.ProgramVersion()}");
            return ExitOk;
        }

        // The window starts opening as soon as the command line is read: it is the longest single step of start-up,
        // and everything else up to the first frame, the files the options name included, is looked at beside it. A
        // run that stops before its first frame (a bad file) never shows it: the window opens hidden. --verify opens
        // none, and neither does a run without a display (Raylib cannot open a window there and does not fail
        // gracefully). Whether the display's server answers is asked on the window's thread, right before it opens.
        var opening = options.VerifyPath == null && HasDisplay() ? OpenWindow(options) : null;
        try
        {
            return Start(options, opening);
        }
        finally
        {
            // However the run ends, even before the game is built, the window's thread is waited for and the window
            // closed on this thread: the process must not end under a window still opening.
            opening?.Close();
        }
    }

    private static int Start(CommandLineOptions options, WindowOpening? opening)
    {
        try
        {
            PathChecks.Check(options);
        }
        catch (UsageException e)
        {
            return Fail(ExitUsage, e.Message);
        }

        if (options.VerifyPath != null)
        {
            return ReplayCommands.Verify(options.VerifyPath);
        }

        Replay? replay = null;
        if (options.ReplayPath != null)
        {
            try
            {
                replay = ReplayCommands.LoadForPlaying(options.ReplayPath);
            }
            catch (ReplayFormatException e)
            {
                return Fail(ExitAssets, e.Message);
            }
        }

        InputScript? script = null;
        if (options.ScriptPath != null)
        {
            try
            {
                script = InputScript.Load(options.ScriptPath);
            }
            catch (FormatException e)
            {
                return Fail(ExitUsage, e.Message);
            }
        }

        if (opening == null)
        {
            // The window library speaks X11 only: a Wayland session without Xwayland has nothing it can open a window on.
            return Fail(ExitNoDisplay, string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display found (DISPLAY is not set); cannot open the game window"
                : DisplayProbe.NoX11);
        }

        try
        {
            return Run(options, script, replay, opening);
        }
        catch (AssetException e)
        {
            return Fail(ExitAssets, e.Message);
        }
    }

    /// <summary>Whether there is a display to open a window on: on Linux and FreeBSD an X11 one (DISPLAY), which is
    /// what the window library speaks; whether its server answers is asked as the window opens.</summary>
    internal static bool HasDisplay()
    {
        if (!DisplayProbe.Applies)
        {
            return true;
        }

        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    }

    // Pictures are decoded on worker threads from the start, so the window library's notes are kept to its errors
    // before anything else touches it.
    private static WindowOpening OpenWindow(CommandLineOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Frames == null)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // A fixed number of frames is a recording or a test: nobody needs to see the window. A live one is shown
        // once it has its size and place.
        flags |= ConfigFlags.HiddenWindow;
        var opening = WindowOpening.Start(options.WindowWidth, options.WindowHeight, flags);
        return opening;
    }

    private static int Run(CommandLineOptions options, InputScript? script, Replay? replay, WindowOpening opening)
    {
        var fixedFrames = options.Frames;
        var log = new ConsoleLog();
        var os = new DesktopOs(log);

        // A TERM (a logout, `kill`) or an interrupt from the terminal ends the run the way closing the window does,
        // so the replays still being written, the run's replay and the settings are kept.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        void Quit(PosixSignalContext signal)
        {
            signal.Cancel = true;
            os.Quit();
        }

        var seed = options.Seed ?? (ulong)Environment.TickCount64;
        var catalog = AssetCatalog.Default();

        // Reading the settings, checking the data, the font, the video and the pictures, packing the sprites' atlas,
        // making the window's icon and opening the sound card run beside the window's opening; so does building the
        // game, on this thread, where the window opens on a thread of its own (X11) and its GL context is handed over
        // once it is there.
        //
        // The intro's first frame draws only the video and the backdrop: the sprites' atlas and the check of every
        // picture wait until it is shown (as an empty window does nothing of the kind before its first frame), and
        // its first shaders are compiled. The home screen (--skip-intro, a replay) draws from the atlas at once.
        var intro = !options.SkipIntro && replay == null;
        var checks = StartupChecks.Start(catalog, options.SettingsPath ?? JsonSettingsStore.DefaultPath(), log, intro);
        TextureTable.Prefetch(catalog.MediaPath(string.Empty), atlas: !intro);
        var icon = DesktopWindow.PrepareIcon(catalog);
        IAudioDevice? audio = null;
        Engine? engine = null;
        RaylibRenderer? renderer = null;
        ReplayPlayer? player = null;
        ReplayRecorder? recorder = null;
        ReplayLibrary? library = null;
        ReplayTheatre? theatre = null;
        LeaderboardLink? leaderboard = null;
        var window = new DesktopWindow();
        var windowFailed = false;
        JsonSettingsStore? settings = null;
        try
        {
            // A display that will not take the window is said before anything else: the sound card's "running silent"
            // would only be noise in front of it. Its server has long answered by now.
            var answers = opening.DisplayAnswers();
            audio = checks.Audio(answers ? log : new MemoryLog());
            if (!answers)
            {
                windowFailed = true;
                return Fail(ExitNoDisplay, opening.Problem!);
            }

            settings = checks.Settings();
            var font = checks.Font();

            // The backend is whole before the first scene loads: the renderer, the video decoder, the sound card and
            // the desktop's services.
            // The intro's first frame draws no sprite: the shaders the rest need are compiled in its second.
            renderer = new RaylibRenderer(font) { WarmUpFrame = intro ? 1 : 0 };
            var backend = new RaylibBackend(renderer, audio, new RaylibVideoDecoder(), os);
            if (replay != null)
            {
                // A replay plays in its own engine: its seed, its stored settings, the main scene, input from the file.
                engine = ReplayVerifier.CreateEngine(replay, catalog, log, backend);
                player = new ReplayPlayer(replay);

                // Live, a key or a click ends the program; a run of fixed frames reads none, and draws the
                // recording's own picture.
                if (fixedFrames == null)
                {
                    ReplayHint.Add(engine.ActiveScene!, ReplayHint.ToQuit);
                }
            }
            else
            {
                engine = new Engine(seed, settings, log, backend);
                leaderboard = LeaderboardSetup.Create(options, settings, log);
                GameSetup.Register(engine, catalog, leaderboard);

                // Every game is recorded; a run of fixed frames (a test, a picture) keeps its replay only with --record.
                recorder = new ReplayRecorder(engine);
                if (options.Frames == null)
                {
                    library = new ReplayLibrary(ReplayLibrary.DefaultFolder(), log);
                    library.Follow(recorder);
                    theatre = new ReplayTheatre(engine, catalog, new ReplayShelf(library));
                }

                leaderboard.Follow(recorder);

                // The intro video comes first, then the loading screen, then the main scene; --skip-intro starts at the last.
                engine.Scenes.LoadScene(options.SkipIntro ? MainScene.Name : IntroScene.Name);
            }

            if (intro)
            {
                // While the window opens, the intro's first frame is decoded here rather than in the first frame.
                RaylibVideoStream.DecodeAhead(catalog.Video(IntroScene.VideoName));
            }

            if (!opening.Finish())
            {
                windowFailed = true;
                return Fail(ExitNoDisplay, opening.Problem ?? $"cannot open the game window on display \"{Environment.GetEnvironmentVariable("DISPLAY")}\"");
            }

            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(90, 160);
            DesktopWindow.SetIcon(icon);
            if (fixedFrames == null)
            {
                if (options.Windowed)
                {
                    Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
                }
                else
                {
                    window.Place(settings, options.FullScreen ? true : null);
                }
            }
            else if (options.FullScreen)
            {
                RaylibInput.ToggleFullScreen();
            }

            os.WindowOpen = true;
            using var input = new RaylibInput();
            var pacer = new FramePacer();
            pacer.UseRefreshRate(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
            var frame = 0;
            var leftovers = new StartUpLeftovers();
            while (!os.QuitRequested && !Raylib.WindowShouldClose())
            {
                if (theatre is { Watching: true })
                {
                    // Watching a kept game from the home screen: its end, or any key or click (also while it
                    // catches up), goes back home.
                    if (theatre.Done || ReplayCommands.AnyPress(input))
                    {
                        theatre.Stop();
                    }
                    else
                    {
                        theatre.Frame();
                    }

                    input.Discard();
                    pacer.EndFrame();
                    continue;
                }

                if (player != null)
                {
                    // Watching: the input comes from the file; any key or click of the player's own ends it.
                    if (fixedFrames == null && (player.Done || ReplayCommands.AnyPress(input)))
                    {
                        break;
                    }

                    input.Discard();
                }
                else if (fixedFrames == null)
                {
                    input.FireWithoutHolding = settings.GetInt(InputSystem.FireWithoutHoldingKey, 0) != 0;
                    input.Poll(engine, renderer.View);
                    if (input.TakeRedraw())
                    {
                        renderer.Redraw();
                    }
                }

                script?.Apply(engine);
                var last = fixedFrames != null && frame == fixedFrames.Value - 1;
                if (last && options.ScreenshotPath != null)
                {
                    renderer.ScreenshotPath = options.ScreenshotPath;
                }

                var step = player is { Done: false } ? player.Apply(engine) : fixedFrames != null ? FixedStep : pacer.FrameTime;
                engine.Step(step);
                theatre?.StartRequested(renderer);
                frame++;
                if (last)
                {
                    break;
                }

                if (frame == 1)
                {
                    input.ConnectWindowEvents();
                }

                if (frame == PicturesAfterIntroFrame && intro)
                {
                    checks.CheckPictures();
                    TextureTable.PrefetchAtlas(catalog.MediaPath(string.Empty));
                }

                leftovers.AfterFrame(engine.ActiveScene);
                if (fixedFrames == null)
                {
                    window.Track();
                    pacer.EndFrame();
                }
            }

            if (options.ScreenshotPath != null && !renderer.ScreenshotSaved)
            {
                return Fail(ExitAssets, $"{options.ScreenshotPath}: the screenshot could not be written");
            }

            return ExitOk;
        }
        finally
        {
            // Whatever stopped the run, the window is waited for, so it is closed on this thread.
            windowFailed |= !opening.Finish();
            if (fixedFrames == null && settings != null && !windowFailed)
            {
                window.Remember(settings);
            }

            os.WindowOpen = false;
            theatre?.Close();
            if (recorder != null)
            {
                ReplayCommands.Keep(recorder, library, options.RecordPath, log);
            }

            // Games finished but not yet sent go to the outbox here, for the next run.
            leaderboard?.Dispose();

            // The renderer's textures and buffers are not freed one by one: they go with the window's GL context when
            // the window closes, right after this, and freeing a texture the last frame drew first waits for the
            // rasteriser to finish that frame (about 3 ms of the way out).
            engine?.Shutdown();
            if (audio is RaylibAudioDevice device)
            {
                device.Dispose();
                Raylib.CloseAudioDevice();
            }

        }
    }

    private static int Fail(int code, string message)
    {
        Console.Error.WriteLine($"nebulon: {Printable.OneLine(message)}");
        return code;
    }
}
