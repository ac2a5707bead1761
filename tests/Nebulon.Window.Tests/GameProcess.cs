namespace Nebulon.Window.Tests;

using System.Diagnostics;
using System.Reflection;

/// <summary>Runs the built game executable (the same build as these tests) and collects what it printed.</summary>
public static class GameProcess
{
    /// <summary>Longest a run may take before it is treated as hung; a guard, not a measurement.</summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(3);

    /// <summary>Full path of nebulon.dll: the one baked in at build time, else the usual output folders.</summary>
    public static string GamePath { get; } = FindGame();

    /// <summary>Folder of the game's assets, beside the executable.</summary>
    public static string AssetsFolder => Path.Combine(Path.GetDirectoryName(GamePath)!, "assets");

    /// <summary>Runs the game with <paramref name="args"/>; <paramref name="environment"/> entries with a null
    /// value are removed from the child's environment. <paramref name="gamePath"/> runs another copy of the game.
    /// The run starts at the home screen (<c>--skip-intro</c>) unless <paramref name="skipIntro"/> is false, so frame
    /// numbers count from the main scene's first frame.</summary>
    public static GameRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null, string? gamePath = null, bool skipIntro = true)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        start.ArgumentList.Add(gamePath ?? GamePath);
        if (skipIntro)
        {
            start.ArgumentList.Add("--skip-intro");
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (environment != null)
        {
            foreach (var (key, value) in environment)
            {
                if (value == null)
                {
                    start.Environment.Remove(key);
                }
                else
                {
                    start.Environment[key] = value;
                }
            }
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(HangGuard))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the game did not exit (args: {string.Join(' ', start.ArgumentList)})");
        }

        process.WaitForExit();
        return new GameRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    internal static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    private static string FindGame()
    {
        var baked = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "NebulonGamePath")?.Value;
        var candidates = new List<string>();
        if (!string.IsNullOrEmpty(baked))
        {
            candidates.Add(baked);
        }

        // Same configuration and framework as this test assembly, in the build root or the repository's bin/.
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var framework = Path.GetFileName(here);
        var configuration = Path.GetFileName(Path.GetDirectoryName(here)) ?? "Debug";
        var root = Environment.GetEnvironmentVariable("NEBULON_BUILD_ROOT");
        if (!string.IsNullOrEmpty(root))
        {
            candidates.Add(Path.Combine(root, "bin", "Nebulon.Desktop", configuration, framework, "nebulon.dll"));
        }

        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Nebulon.slnx")))
            {
                candidates.Add(Path.Combine(dir.FullName, "src", "Nebulon.Desktop", "bin", configuration, framework, "nebulon.dll"));
                break;
            }
        }

        return candidates.FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException($"the game is not built; looked for: {string.Join(", ", candidates)}");
    }
}
