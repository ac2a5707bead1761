namespace Nebulon.Balance;

using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// Plays one whole game of the real main scene headless: a fresh engine with the game's seed, the bot's finger as
/// the only input, fixed steps of 1/60 s, until the game is over or the time bound is reached. After every frame the
/// scene is looked at once: the bot's eyes, the statistics and the invariants all read that look. An exception or a
/// broken invariant stops the game and keeps the input that led there.
/// </summary>
public static class GameRun
{
    public static GameRecord Play(int index, ulong seed, BotProfile profile, GameSettings settings) =>
        Play(new GameRecord { Index = index, Seed = seed, Bot = profile.Name, Table = settings.Table }, new BotPilot(profile), settings);

    /// <summary>Plays with any pilot; <paramref name="frameLimit"/> stops a replay where the original stopped.</summary>
    public static GameRecord Play(GameRecord record, Pilot pilot, GameSettings settings, long frameLimit = long.MaxValue)
    {
        var engine = new Engine(record.Seed, new MemorySettingsStore(), new MemoryLog(), new HeadlessBackend());
        pilot.Attach(engine);

        // Every game is recorded at the input door, as the game records its own; only a failed game keeps it.
        using var recorder = new ReplayRecorder(engine);
        long frame = 0;
        try
        {
            GameSetup.Register(engine, settings.Catalog);
            engine.Scenes.LoadScene(MainScene.Name);
            var scene = engine.ActiveScene!;
            var scan = new FieldScan();
            var watch = new GameWatch(record);
            var rules = new Invariants(settings.ObjectLimit);
            while (frame < frameLimit)
            {
                pilot.BeforeFrame(frame);
                engine.Step(GameSettings.Step);
                frame++;
                scan.Scan(scene);
                pilot.AfterFrame(scan, frame);
                watch.Observe(engine, scan);
                var broken = rules.Check(engine, scan);
                if (broken != null)
                {
                    Fail(record, pilot, recorder, frame, broken);
                    break;
                }

                if (watch.Over)
                {
                    record.End = "game over";
                    break;
                }

                if (!watch.Started && frame > GameSettings.StartFrames)
                {
                    Fail(record, pilot, recorder, frame, $"the game had not started after {GameSettings.StartFrames} frames at the home screen");
                    break;
                }

                if (watch.Started && watch.Seconds >= settings.Seconds - 1e-9)
                {
                    record.End = "time bound";
                    break;
                }
            }
        }
        catch (Exception e)
        {
            Fail(record, pilot, recorder, frame + 1, Describe(e));
        }
        finally
        {
            try
            {
                engine.Shutdown();
            }
            catch (Exception e) when (record.Failure == null)
            {
                record.End = "failed";
                record.Failure = $"frame {frame}: on unloading the scene: {Describe(e)}";
                record.Input = pilot.Log;
            }
            catch (Exception)
            {
                // The first fault is the one reported.
            }
        }

        record.Frames = (int)frame;
        return record;
    }

    private static void Fail(GameRecord record, Pilot pilot, ReplayRecorder recorder, long frame, string why)
    {
        record.End = "failed";
        record.Failure = $"frame {frame}: {why}";
        record.Input = pilot.Log;
        try
        {
            record.Replay = recorder.Snapshot();
        }
        catch (Exception)
        {
            // A scene too broken to sum up still has its input script.
            record.Replay = null;
        }
    }

    private static string Describe(Exception e)
    {
        var where = e.StackTrace?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";
        return $"{e.GetType().Name}: {e.Message}" + (where.Length > 0 ? $" ({where})" : "");
    }
}
