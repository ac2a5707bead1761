namespace Nebulon.Bench;

using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Raylib_cs;

/// <summary>
/// Time to the first frame, as whole processes side by side: the game (<c>nebulon --frames 1</c>, so it opens its
/// window, draws the intro's first frame and exits) against an empty Raylib window that does the same with nothing
/// in it (this program's <c>empty-window</c>), taking turns, <c>startup [RUNS]</c> times each (default 10). The last
/// line is <c>startup game_p50=X.XXX empty_p50=Y.YYY s ratio=Z.ZZ</c>.
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var game = GamePath();
        // This program again, for the empty window: its own launcher, or the dotnet host with this assembly.
        var self = Environment.ProcessPath!;
        var selfArgs = new List<string>();
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            selfArgs.Add(typeof(StartupBench).Assembly.Location);
        }

        selfArgs.Add("empty-window");
        var empty = selfArgs.ToArray();
        var settings = Path.Combine(Path.GetTempPath(), $"nebulon-startup-{Environment.ProcessId}.json");
        var gameTimes = new List<double>();
        var emptyTimes = new List<double>();
        try
        {
            // One run of each first, unmeasured, so both start from a warm file cache.
            Time(game, "--frames", "1", "--settings", settings);
            Time(self, empty);
            for (var i = 0; i < runs; i++)
            {
                gameTimes.Add(Time(game, "--frames", "1", "--settings", settings));
                emptyTimes.Add(Time(self, empty));
            }
        }
        finally
        {
            File.Delete(settings);
        }

        gameTimes.Sort();
        emptyTimes.Sort();
        var g = gameTimes[gameTimes.Count / 2];
        var e = emptyTimes[emptyTimes.Count / 2];
        Console.WriteLine($"startup: {game}");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "startup game_p50={0:F3} empty_p50={1:F3} s ratio={2:F2}", g, e, g / e));
        return 0;
    }

    /// <summary>The game's executable as its own project built it (ahead-of-time compiled), else the copy here.</summary>
    private static string GamePath()
    {
        var exe = OperatingSystem.IsWindows() ? "nebulon.exe" : "nebulon";
        var baked = typeof(StartupBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "NebulonGamePath")?.Value;
        if (!string.IsNullOrEmpty(baked))
        {
            var candidate = Path.Combine(Path.GetDirectoryName(baked)!, exe);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return Path.Combine(AppContext.BaseDirectory, exe);
    }

    /// <summary>An empty Raylib window: open it hidden, show one cleared frame, close it.</summary>
    public static int EmptyWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, "empty");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0x05, 0x06, 0x0f, 0xff));
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }

    private static double Time(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        var t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        var seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} exited with {p.ExitCode}");
        }

        return seconds;
    }
}
