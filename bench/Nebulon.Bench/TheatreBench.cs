namespace Nebulon.Bench;

using System.Diagnostics;
using System.Globalization;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// <c>theatre [MINUTES]</c>: how long the window goes without a frame when the player asks to watch the last game
/// of a long sitting (by default 30 minutes of play, the ship sweeping and firing, a restart after each lost ship).
/// "one_go" reads the file and runs the sitting's frames up to the watched game's lead-in in one call, as the home
/// screen's LAST did before; the theatre reads the file on a worker and runs the frames a slice a window frame of
/// 1/60 s, and "longest" is its longest part of a window frame (the request's included; the drawing of the waiting
/// screen is not, nothing is drawn here), "window_frames" how many frames the waiting screen was up, "caught_up" the
/// wall time from the request to the lead-in. Headless, one line:
/// <c>theatre frames=N one_go=X ms longest=Y ms window_frames=K caught_up=Z ms</c>.
/// </summary>
internal static class TheatreBench
{
    public static int Run(string[] args)
    {
        var minutes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        var catalog = AssetCatalog.Default();
        var folder = Path.Combine(Path.GetTempPath(), "nebulon-theatre-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            var library = new ReplayLibrary(folder, new MemoryLog());
            var game = new Engine(31, new MemorySettingsStore(), new MemoryLog(), new HeadlessBackend());
            GameSetup.Register(game, catalog);
            using var recorder = new ReplayRecorder(game);
            library.Follow(recorder);
            game.Scenes.LoadScene(MainScene.Name);
            using (var player = ReplayVerifyBench.Play(game).GetEnumerator())
            {
                for (var f = 0; f < minutes * 60 * 60 && player.MoveNext(); f++)
                {
                    game.Step(BenchScenes.Step);
                }
            }

            var path = library.LastPath ?? throw new InvalidOperationException("no game was kept");
            var kept = Replay.Load(path);
            var target = kept.GameStartFrame - ReplayTheatre.LeadInFrames;

            // Before: every frame up to the lead-in in the frame after the press, on a thread of its own (its own
            // class-wide state), twice, the faster counted.
            var oneGo = double.MaxValue;
            for (var i = 0; i < 2; i++)
            {
                var took = 0.0;
                var thread = new Thread(() =>
                {
                    var clock = Stopwatch.StartNew();
                    var engine = ReplayVerifier.CreateEngine(Replay.Load(path), catalog);
                    new ReplayPlayer(kept).SkipTo(engine, target);
                    took = clock.Elapsed.TotalMilliseconds;
                    engine.Shutdown();
                });
                thread.Start();
                thread.Join();
                oneGo = Math.Min(oneGo, took);
            }

            var shelf = new ReplayShelf(library);
            var theatre = new ReplayTheatre(game, catalog, shelf);
            var longest = 0.0;
            var slices = 0;
            var whole = Stopwatch.StartNew();
            for (var i = 0; i < 2; i++)
            {
                shelf.Request(ReplayPick.Last);
                longest = 0;
                slices = 0;
                whole.Restart();
                var frame = Stopwatch.StartNew();
                theatre.StartRequested(null);
                longest = frame.Elapsed.TotalMilliseconds;
                while (theatre.CatchingUp)
                {
                    // A window frame: the theatre's part, then the rest of a 60th of a second left to drawing.
                    frame.Restart();
                    theatre.Frame();
                    var took = frame.Elapsed.TotalMilliseconds;
                    longest = Math.Max(longest, took);
                    slices++;
                    if (took < 16.7)
                    {
                        Thread.Sleep(TimeSpan.FromMilliseconds(16.7 - took));
                    }
                }

                whole.Stop();
                theatre.Stop();
            }

            game.Shutdown();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"theatre frames={target} one_go={oneGo:0.0} ms longest={longest:0.0} ms window_frames={slices} caught_up={whole.Elapsed.TotalMilliseconds:0} ms"));
            return 0;
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
