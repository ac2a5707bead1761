namespace Nebulon.Game;

using System.Diagnostics;
using Nebulon.Platform;

/// <summary>
/// Re-runs a replay headless on the calling thread: a fresh engine of the replay's seed and stored settings, the
/// real main scene, no renderer, no sound, no video device, the frames as fast as they go. The result says what the
/// game proves; it verifies when the build matches, it fits the limits, and the re-run ends where the recording
/// said (the same score, level, end and state hash).
/// </summary>
public static class ReplayVerifier
{
    public static ReplayResult Verify(Replay replay, AssetCatalog catalog, ReplayLimits? limits = null)
    {
        limits ??= ReplayLimits.Default;
        if (replay.BuildVersion != Replay.CurrentBuild)
        {
            return Refused($"the replay was recorded by build {replay.BuildVersion}; this is build {Replay.CurrentBuild}, and a replay plays only on the build that recorded it");
        }

        if (replay.Frames.Count > limits.MaxFrames)
        {
            return Refused($"the replay is too long: {replay.Frames.Count} frames, at most {limits.MaxFrames}");
        }

        var events = 0L;
        foreach (var f in replay.Frames)
        {
            events += f.Events.Length;
        }

        if (events > limits.MaxEvents)
        {
            return Refused($"the replay holds too many input events: {events}, at most {limits.MaxEvents}");
        }

        var engine = CreateEngine(replay, catalog);
        var watch = new ReplayGameWatch(engine);
        var player = new ReplayPlayer(replay);
        var clock = Stopwatch.StartNew();
        try
        {
            watch.Attach();
            while (!player.Done)
            {
                watch.EndOfFrame();
                watch.Frame = player.Frame;
                var delta = player.Apply(engine);
                engine.Step(delta);
                if ((player.Frame & 1023) == 0 && clock.Elapsed > limits.MaxWallTime)
                {
                    return Refused($"the replay took longer than {limits.MaxWallTime.TotalSeconds:0.#} s to re-run (stopped at frame {player.Frame})");
                }
            }

            watch.EndOfFrame();
            var result = new ReplayResult
            {
                Score = watch.Score,
                Level = watch.Level,
                Frames = player.Frame,
                GameSeconds = watch.Games > 0 ? watch.GameSeconds : 0,
                StateHash = ReplayState.Hash(engine),
                End = watch.Games > 0 ? watch.End : ReplayEnd.NotStarted,
            };
            return result with { Reason = Mismatch(replay, result, limits) };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var message = e.Message.ReplaceLineEndings(" ");
            return Refused($"the game stopped at frame {player.Frame} of the replay: {e.GetType().Name}: {message}");
        }
        finally
        {
            watch.Detach();
            engine.Shutdown();
        }
    }

    /// <summary>A headless engine where the replay starts: its seed, its stored settings (in memory, so nothing is
    /// written to the player's file), the game's scenes and the main scene loaded. The window's replay mode draws it.</summary>
    public static Engine CreateEngine(Replay replay, AssetCatalog catalog, ILog? log = null, IBackend? backend = null)
    {
        var settings = new MemorySettingsStore();
        foreach (var (key, value) in replay.Settings)
        {
            settings.SetInt(key, value);
        }

        var engine = new Engine(replay.Seed, settings, log ?? new MemoryLog(), backend ?? new HeadlessBackend());
        GameSetup.Register(engine, catalog);
        engine.Scenes.LoadScene(MainScene.Name);
        return engine;
    }

    private static string? Mismatch(Replay claimed, ReplayResult run, ReplayLimits limits)
    {
        if (claimed.Score != run.Score)
        {
            return $"the replay does not verify: it claims a score of {claimed.Score}, the game re-run scores {run.Score}";
        }

        if (claimed.Level != run.Level)
        {
            return $"the replay does not verify: it claims level {claimed.Level}, the game re-run reaches level {run.Level}";
        }

        if (claimed.End != run.End)
        {
            return $"the replay does not verify: it claims the game ended in \"{ReplayText.EndName(claimed.End)}\", the game re-run ends in \"{ReplayText.EndName(run.End)}\"";
        }

        if (claimed.StateHash != run.StateHash)
        {
            return $"the replay does not verify: the game re-run ends in another state (hash {run.StateHash}, recorded {claimed.StateHash})";
        }

        if (limits.RequireFinished && !run.Finished)
        {
            return "the replay does not end in a finished game (game over or a quit)";
        }

        return null;
    }

    private static ReplayResult Refused(string reason) => new() { Reason = reason };
}
