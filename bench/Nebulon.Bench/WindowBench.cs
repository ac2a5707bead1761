namespace Nebulon.Bench;

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Nebulon.Desktop;
using Nebulon.Game;
using Nebulon.Platform;
using Raylib_cs;

/// <summary>
/// Frames of the real game in a real Raylib window (under the current DISPLAY), each followed by an empty frame
/// (clear and show, nothing drawn) so the figures can be read against what the machine's GL costs anyway:
/// <c>window home|level4|stress|game5</c>. 120 frames warm up, 600 are measured (game5: five minutes of play, for the
/// peak memory). The last line is <c>SCENE p50=X.XX p99=Y.YY empty_p50=Z.ZZ ms</c>; the line before it gives the
/// peak resident memory, the managed heap, and how many quads the last frame drew and how much of the view they covered.
/// The scene runs under the game's own runtime settings (see <see cref="RunUnderGameRuntime"/>).
/// </summary>
public static class WindowBench
{
    private const int WarmUp = 120;
    private const int Measured = 600;
    private const string UnderGameRuntime = "NEBULON_BENCH_GAME_RUNTIME";

    public static int Run(string[] args)
    {
        var scene = args.Length > 1 ? args[1] : string.Empty;

        // `window SCENE --screenshot FILE` also saves the last game frame, to compare pictures before and after a change;
        // `--screenshots FOLDER` saves every frame there, the warm-up's too (frame000.png on), which makes them slow.
        var screenshot = args.Length > 3 && args[2] == "--screenshot" ? args[3] : null;
        var screenshots = args.Length > 3 && args[2] == "--screenshots" ? args[3] : null;
        if (scene is not ("home" or "level4" or "stress" or "game5"))
        {
            Console.Error.WriteLine("usage: window home|level4|stress|game5 [--screenshot FILE | --screenshots FOLDER]");
            return 2;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("window: no display found (DISPLAY is not set)");
            return 3;
        }

        if (Environment.GetEnvironmentVariable(UnderGameRuntime) != "1" && GameRuntimeConfig() is { } config)
        {
            return RunUnderGameRuntime(config, args);
        }

        NativeHeap.Configure();

        // The scene is set up headless; the renderer is handed over once it is in place.
        var backend = new HeadlessBackend();
        var engine = BenchScenes.LoadMainScene(scene == "stress" ? 22UL : 21UL, backend);
        var pointer = Vector2.Zero;
        var frame = 0;
        switch (scene)
        {
            case "level4":
            case "game5":
                pointer = BenchScenes.StartLevel4(engine);
                for (var i = 0; i < 600; i++)
                {
                    BenchScenes.Sweep(engine, pointer, ++frame);
                }

                break;
            case "stress":
                // A game under way, so the HUD is up; the finger is lifted, so only the field's own bullets fly.
                pointer = BenchScenes.StartLevel4(engine);
                engine.Input.PointerUp(pointer);
                engine.Run(2, BenchScenes.Step);
                BenchScenes.FillStress(engine);
                break;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "Nebulon bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("window: cannot open a window");
            return 3;
        }

        CompilerPages.DropSoon();

        // Every frame is drawn, even one like the last: the figures are what drawing costs.
        var renderer = new RaylibRenderer(BitmapFont.Load(AssetCatalog.Default())) { DrawEveryFrame = true };
        backend.Renderer = renderer;
        var measured = scene == "game5" ? 5 * 60 * 60 : Measured;
        var game = new double[measured];
        var empty = new double[measured];
        var clear = new Raylib_cs.Color(0x05, 0x06, 0x0f, 0xff);
        var managed = 0.0;
        var mainCpu = 0.0;
        try
        {
            for (var i = 0; i < WarmUp + measured; i++)
            {
                if (i == WarmUp)
                {
                    mainCpu = -ThreadCpuMs();
                }

                // The game makes its star-field copy on its first still screen (home has them between the blinks of
                // its instruction), so every game frame after the home screen draws with it; no bench frame is still.
                if (i == WarmUp / 2)
                {
                    renderer.PrepareStillScreenWork();
                }

                if (i == WarmUp + measured - 1)
                {
                    renderer.ScreenshotPath = screenshot;
                }

                if (screenshots != null)
                {
                    renderer.ScreenshotPath = Path.Combine(screenshots, string.Format(CultureInfo.InvariantCulture, "frame{0:D3}.png", i));
                }

                var t0 = Stopwatch.GetTimestamp();
                if (scene is "level4" or "game5")
                {
                    BenchScenes.Sweep(engine, pointer, ++frame);
                }
                else
                {
                    engine.Step(BenchScenes.Step);
                }

                var t1 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(clear);
                Raylib.EndDrawing();
                var t2 = Stopwatch.GetTimestamp();
                if (i >= WarmUp)
                {
                    game[i - WarmUp] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                    empty[i - WarmUp] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                }
            }

            mainCpu += ThreadCpuMs();
        }
        finally
        {
            managed = GC.GetTotalMemory(false) / 1048576.0;
            engine.Shutdown();
            renderer.Dispose();
            CompilerPages.Stop();
            Raylib.CloseWindow();
        }

        var under = game.Count(ms => ms < 1000.0 / 60.0);
        var inv = CultureInfo.InvariantCulture;

        // The main thread's own share (the game, the draw calls), apart from the rasteriser's threads.
        Console.WriteLine(string.Format(inv, "{0}: main_thread_cpu={1:F2} ms a frame (game and empty frame together)", scene, mainCpu / measured));
        Console.WriteLine(string.Format(inv, "{0}: peak_rss={1:F1} MiB managed={5:F1} MiB gen0_budget={8:F1} MiB frames_under_16.7ms={2}/{3} quads={4} covered={6:F2} views texture_switches={7} over_copy={9}", scene, PeakRssMiB(), under, measured, renderer.LastQuadCount, managed, renderer.LastCoverage, renderer.LastTextureSwitches, Gen0BudgetMiB(), renderer.FramesOverCopy));
        Console.WriteLine(string.Format(inv, "{0} p50={1:F2} p99={2:F2} empty_p50={3:F2} ms", scene, Percentile(game, 0.50), Percentile(game, 0.99), Percentile(empty, 0.50)));
        return 0;
    }

    /// <summary>The game's runtime settings (its collector's budget, its compiler's tiers) beside this program, if there.</summary>
    private static string? GameRuntimeConfig()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "nebulon.runtimeconfig.json");
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Runs the scene again in a process of its own under the game's runtime settings rather than this program's (which
    /// the server benches keep), so its memory and frames are the game's: the same assembly, started by the dotnet host
    /// with the game's runtimeconfig.
    /// </summary>
    private static int RunUnderGameRuntime(string config, string[] args)
    {
        var host = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..", OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet"));
        var self = typeof(WindowBench).Assembly.Location;
        var info = new ProcessStartInfo(host) { UseShellExecute = false };
        foreach (var a in (string[])["exec", "--runtimeconfig", config, "--depsfile", Path.ChangeExtension(self, ".deps.json"), self, .. args])
        {
            info.ArgumentList.Add(a);
        }

        info.Environment[UnderGameRuntime] = "1";
        using var child = Process.Start(info)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>The most the collector lets new objects take between collections, as it was configured, in MiB.</summary>
    private static double Gen0BudgetMiB() =>
        GC.GetConfigurationVariables().TryGetValue("GCGen0MaxBudget", out var v) ? Convert.ToDouble(v, CultureInfo.InvariantCulture) / 1048576.0 : 0;

    /// <summary>The process's peak resident memory (VmHWM), in MiB; 0 where the system does not say.</summary>
    public static double PeakRssMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    var kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                    return double.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }

    /// <summary>CPU time the calling thread has used, in ms (Linux; 0 where the system does not say).</summary>
    private static double ThreadCpuMs()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return ticks * 10.0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
