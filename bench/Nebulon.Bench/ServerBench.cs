namespace Nebulon.Bench;

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Nebulon.Server;
using Nebulon.Server.Tests;

/// <summary>
/// The leaderboard server on loopback (127.0.0.1 only), bounded in count and in time:
/// <list type="bullet">
/// <item><c>server-load [--submissions N] [--clients C]</c> (2000 and 50): N different recorded games sent by C
/// clients at once; every one must be answered 202 and stored exactly once, and verified. Prints the answer
/// times of the accepts (p50, p99, max).</item>
/// <item><c>server-verify [--games N]</c> (150): N different five-minute sittings (18,000 frames of play each,
/// restarting after a lost game, ending in a quit) sent at once; prints how many games a second the server
/// verifies with one worker per core.</item>
/// </list>
/// Both keep the scores in a SQLite file in a temporary folder, removed after. Run them with
/// <c>DOTNET_gcServer=1</c>, the garbage collector the server itself runs with.
/// The last line is the figure, and the exit code is 1 when a check fails.
/// </summary>
public static class ServerBench
{
    // Games sent to a first server before the measured one starts, so the measured figures are of code that has
    // been compiled and of a thread pool that has grown, not of a process's first requests.
    private const int WarmUp = 300;

    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(5);

    public static int Load(string[] args)
    {
        var submissions = Option(args, "--submissions", 2000, 1, 20_000);
        var clients = Option(args, "--clients", 50, 1, 200);
        Console.WriteLine($"server-load: recording {submissions} games...");
        var replays = Record(submissions + WarmUp, i => RecordedGames.Finished((ulong)(100_000 + i), 60 + (i % 120)));
        return Run(replays[WarmUp..], replays[..WarmUp], clients, "server-load", (accepts, verifiedIn) =>
        {
            accepts.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"server-load: {submissions} submissions from {clients} clients, accept p50={Percentile(accepts, 0.50):0.0} p99={Percentile(accepts, 0.99):0.0} max={accepts[^1]:0.0} ms, all verified in {verifiedIn:0.0} s"));
        });
    }

    public static int Verify(string[] args)
    {
        var games = Option(args, "--games", 150, 1, 2000);
        Console.WriteLine($"server-verify: recording {games} five-minute sittings...");
        var replays = Record(games + 30, i => RecordedGames.Sitting((ulong)(200_000 + i), 5 * 60 * 60));
        return Run(replays[30..], replays[..30], Math.Min(games, 30), "server-verify", (_, verifiedIn) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"server-verify: {games} five-minute games verified in {verifiedIn:0.00} s by {Workers} workers on {Environment.ProcessorCount} cores: {games / verifiedIn:0.0} games/s")));
    }

    // What the server runs: one verification worker per core unless Leaderboard__Workers says otherwise.
    private static int Workers => int.TryParse(Environment.GetEnvironmentVariable("Leaderboard__Workers"), out var n) && n > 0 ? n : Environment.ProcessorCount;

    private static int Run(byte[][] replays, byte[][] warmUp, int clients, string name, Action<List<double>, double> report)
    {
        if (!System.Runtime.GCSettings.IsServerGC)
        {
            // The server itself runs with the server collector (an ASP.NET Core program's default); this bench
            // process hosts it, so it should too.
            Console.WriteLine($"{name}: note: run with DOTNET_gcServer=1 to collect garbage as the server does");
        }

        if (Serve(warmUp, clients, name + " (warm-up)", (_, _) => { }) != 0)
        {
            return 1;
        }

        return Serve(replays, clients, name, report);
    }

    private static int Serve(byte[][] replays, int clients, string name, Action<List<double>, double> report)
    {
        var folder = Path.Combine(Path.GetTempPath(), "nebulon-server-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = FreePort();
        var app = ServerApp.Build(["--urls", $"http://127.0.0.1:{port}"], builder =>
        {
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Leaderboard:Database"] = Path.Combine(folder, "leaderboard.db"),
                ["Leaderboard:Postgres"] = string.Empty,
                ["Leaderboard:SubmissionsPerWindow"] = "0",
                ["Leaderboard:QueueCapacity"] = (replays.Length + 16).ToString(CultureInfo.InvariantCulture),
            });
        });
        using var deadline = new CancellationTokenSource(Bound);
        try
        {
            app.StartAsync(deadline.Token).GetAwaiter().GetResult();
            var store = app.Services.GetRequiredService<IScoreStore>();
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var (accepts, ids, failures, started) = SendAll(replays, clients, port, deadline.Token).GetAwaiter().GetResult();
            var verifiedIn = WaitVerified(store, replays.Length, started, deadline.Token).GetAwaiter().GetResult();
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
            var rows = store.CountAsync(SubmissionStatus.Verified).GetAwaiter().GetResult()
                + store.CountAsync(SubmissionStatus.Refused).GetAwaiter().GetResult()
                + store.CountAsync(SubmissionStatus.Pending).GetAwaiter().GetResult();
            var verified = store.CountAsync(SubmissionStatus.Verified).GetAwaiter().GetResult();
            Console.WriteLine($"{name}: {accepts.Count} answered 202, {ids.Count} distinct ids, {rows} rows stored, {verified} verified, {failures.Count} other answers");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {cpu:0.0} s of processor time in {verifiedIn:0.0} s ({cpu / replays.Length * 1000:0} ms a game; the machine's load average {LoadAverage()})"));
            foreach (var f in failures.Take(5))
            {
                Console.WriteLine($"{name}:   {f}");
            }

            var ok = accepts.Count == replays.Length && ids.Count == replays.Length && rows == replays.Length && verified == replays.Length;
            report(accepts, verifiedIn);
            if (!ok)
            {
                Console.WriteLine($"{name}: FAILED: not every submission was answered, stored once and verified");
                return 1;
            }

            return 0;
        }
        catch (OperationCanceledException)
        {
            Console.WriteLine($"{name}: FAILED: did not finish within {Bound.TotalMinutes} minutes");
            return 1;
        }
        finally
        {
            app.StopAsync().GetAwaiter().GetResult();
            ((IAsyncDisposable)app).DisposeAsync().AsTask().GetAwaiter().GetResult();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<(List<double> Accepts, HashSet<long> Ids, List<string> Failures, Stopwatch Started)> SendAll(
        byte[][] replays, int clients, int port, CancellationToken cancellationToken)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(60) };

        // One request per connection first, so the figures are of answers, not of opening connections.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => http.GetAsync("api/leaderboard?top=1", cancellationToken)));
        var accepts = new ConcurrentQueue<double>();
        var ids = new ConcurrentDictionary<long, byte>();
        var failures = new ConcurrentQueue<string>();
        var next = -1;
        var started = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async client =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < replays.Length)
            {
                var clock = Stopwatch.StartNew();
                using var response = await http.PostAsync($"api/scores?player=client{client}", new ByteArrayContent(replays[i]), cancellationToken);
                var body = await response.Content.ReadAsStringAsync(cancellationToken);
                var ms = clock.Elapsed.TotalMilliseconds;
                if (response.StatusCode == HttpStatusCode.Accepted)
                {
                    accepts.Enqueue(ms);
                    using var doc = JsonDocument.Parse(body);
                    ids.TryAdd(doc.RootElement.GetProperty("id").GetInt64(), 0);
                }
                else
                {
                    failures.Enqueue($"{(int)response.StatusCode}: {body}");
                }
            }
        }));
        return (accepts.ToList(), ids.Keys.ToHashSet(), failures.ToList(), started);
    }

    private static async Task<double> WaitVerified(IScoreStore store, int count, Stopwatch started, CancellationToken cancellationToken)
    {
        while (await store.CountAsync(SubmissionStatus.Pending, cancellationToken) > 0
            || await store.CountAsync(SubmissionStatus.Verified, cancellationToken) + await store.CountAsync(SubmissionStatus.Refused, cancellationToken) < count)
        {
            await Task.Delay(20, cancellationToken);
        }

        return started.Elapsed.TotalSeconds;
    }

    private static byte[][] Record(int count, Func<int, byte[]> record)
    {
        var clock = Stopwatch.StartNew();
        var replays = new byte[count][];
        Parallel.For(0, count, i => replays[i] = record(i));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"recorded {count} games in {clock.Elapsed.TotalSeconds:0.0} s ({replays.Sum(r => (long)r.Length) / count} bytes each)"));
        return replays;
    }

    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static int Option(string[] args, string name, int fallback, int min, int max)
    {
        var at = Array.IndexOf(args, name);
        if (at < 0 || at + 1 >= args.Length)
        {
            return fallback;
        }

        return int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v
            : throw new ArgumentException($"{name} takes a whole number from {min} to {max}");
    }
}
