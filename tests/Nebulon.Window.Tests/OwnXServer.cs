namespace Nebulon.Window.Tests;

using System.Diagnostics;

/// <summary>
/// An X server of the test's own (Xvfb, as xvfb-run starts it): on a free display number, local socket only, letting
/// in only the clients that send the cookie of its authority file, which <see cref="AuthorityPath"/> holds.
/// </summary>
public sealed class OwnXServer : IDisposable
{
    private readonly Process server;

    private OwnXServer(Process server, int number, string authorityPath)
    {
        this.server = server;
        Number = number;
        AuthorityPath = authorityPath;
    }

    public int Number { get; }

    /// <summary>The display's name in DISPLAY's form, ":N".</summary>
    public string Name => $":{Number}";

    /// <summary>An authority file with the server's cookie for this machine.</summary>
    public string AuthorityPath { get; }

    /// <summary>Whether there is an Xvfb to start.</summary>
    public static bool CanStart => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
        .Split(':', StringSplitOptions.RemoveEmptyEntries).Any(folder => File.Exists(Path.Combine(folder, "Xvfb")));

    /// <summary>Starts the server with its authority file in <paramref name="temp"/>, once its socket is there.</summary>
    public static OwnXServer Start(TempFolder temp)
    {
        for (var number = 3000 + (Environment.ProcessId % 500); number < 4000; number++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }

            var authority = temp.File($"server-{number}.auth");
            File.WriteAllBytes(authority, AuthorityFile.ThisHost(number, AuthorityFile.MakeCookie(number)));
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { $":{number}", "-screen", "0", "320x240x24", "-nolisten", "tcp", "-auth", authority })
            {
                start.ArgumentList.Add(arg);
            }

            var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();

            // A guard against a server that never comes up, not a measurement.
            var guard = Stopwatch.StartNew();
            while (!server.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}") && guard.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(20);
            }

            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                return new OwnXServer(server, number, authority);
            }

            // Someone else took the number meanwhile: the next one.
            if (!server.HasExited)
            {
                server.Kill();
            }

            server.WaitForExit();
            server.Dispose();
        }

        throw new InvalidOperationException("no display number between 3000 and 4000 let an Xvfb start");
    }

    /// <summary>Stops the server the way one is meant to be stopped (a TERM), so that it removes its socket and lock
    /// files; what a server that had to be killed leaves behind is removed here.</summary>
    public void Dispose()
    {
        if (!server.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                term.WaitForExit();
            }

            // A guard against a server that ignores the TERM, not a measurement.
            if (!server.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                server.Kill();
            }
        }

        server.WaitForExit();
        server.Dispose();
        File.Delete($"/tmp/.X11-unix/X{Number}");
        File.Delete($"/tmp/.X{Number}-lock");
    }
}
