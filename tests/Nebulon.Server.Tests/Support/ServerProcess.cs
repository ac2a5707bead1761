/*
 * Starts the server program in a child process and offers an HTTP client for it. StartAsync picks
 * a port, passes the database settings through environment variables, then polls the leaderboard
 * over HTTP until it answers with success, so a returned instance is ready for requests. The
 * caller owns that instance. Kill ends the process abruptly, and Dispose does the same before
 * releasing the client and the process handle.
 */
namespace Nebulon.Server.Tests;

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

/// <summary>The real server as its own process (<c>dotnet nebulon-server.dll</c>) on a loopback port, over a test
/// database, to be stopped the hard way.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
        Client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    public int Port { get; }

    public HttpClient Client { get; }

    public static async Task<ServerProcess> StartAsync(TestDatabase database, int port = 0)
    {
        // Binding to port 0 lets the system pick a free port. The probe closes at the end of this
        // block, which lets the server bind that number. Passing a port explicitly allows a second
        // server to take the address of a killed one.
        if (port == 0)
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "nebulon-server.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{port}");
        foreach (var (key, value) in database.Settings())
        {
            // Environment variable names use a double underscore for the configuration separator,
            // so Leaderboard:Database becomes Leaderboard__Database.
            start.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
        }

        start.Environment["Leaderboard__SubmissionsPerWindow"] = "0";
        start.Environment["Leaderboard__Workers"] = "2";
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        // Both pipes must be drained even though the text is dropped: a full pipe buffer would
        // block the server on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, port);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            // A refused connection is expected while the server starts, so it is swallowed and
            // retried. Once the deadline has passed or the process has exited, the filter lets the
            // exception through.
            try
            {
                using var response = await server.Client.GetAsync("api/leaderboard?top=1");
                if (response.IsSuccessStatusCode)
                {
                    return server;
                }
            }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline && !process.HasExited)
            {
            }

            if (DateTime.UtcNow >= deadline || process.HasExited)
            {
                server.Dispose();
                throw new InvalidOperationException("the server process did not come up");
            }

            await Task.Delay(100);
        }
    }

    /// <summary>Ends the process at once, as a crash or a power cut would: no shutdown runs.</summary>
    public void Kill()
    {
        // The check makes a second call harmless, such as Dispose after a test has already called
        // Kill.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        Client.Dispose();
        process.Dispose();
    }
}
