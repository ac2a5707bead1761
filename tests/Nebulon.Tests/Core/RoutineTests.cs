/*
 * Checks how routines and delayed calls on a behaviour are timed, stopped and scheduled. Each test
 * gets its own engine and scene from Make, starts work on the probe object, advances the engine,
 * and reads the probe's log to see which parts ran and in what order.
 */
namespace Nebulon.Tests.Core;

using Nebulon.Platform;

public class RoutineTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> Log { get; } = new();

        public IEnumerator<Wait> Game(float s)
        {
            Log.Add("start");
            yield return Wait.GameSeconds(s);
            Log.Add("game");
        }

        public IEnumerator<Wait> Real(float s)
        {
            Log.Add("start");
            yield return Wait.RealSeconds(s);
            Log.Add("real");
        }

        /// <summary>
        /// Scheduled by its name through CallLater, so nothing calls it directly.
        /// </summary>
        public void Later() => Log.Add("later");
    }

    private static (Nebulon.Platform.Engine, Probe) Make()
    {
        var engine = new Nebulon.Platform.Engine(1, log: new MemoryLog());
        engine.Scenes.Register("t", s =>
        {
            var go = new GameObject("probe");
            go.AddComponent<Probe>();
            s.Load(go);
        });
        // The scene has to be loaded before the probe can be found, because the registered
        // callback is what creates it.
        engine.Scenes.LoadScene("t");
        return (engine, engine.ActiveScene!.Find("probe")!.GetComponent<Probe>()!);
    }

    [Fact]
    public void FirstPartRunsInsideTheStartingCall()
    {
        var (engine, probe) = Make();
        probe.StartRoutine(probe.Game(0.5f));
        Assert.Equal(new[] { "start" }, probe.Log);
        // The 0.5 s wait still holds after 29 steps and is over after 31, which fits 30 steps of
        // 1/60 s.
        engine.Run(29);
        Assert.Single(probe.Log);
        engine.Run(2);
        Assert.Equal("game", probe.Log[^1]);
    }

    [Fact]
    public void RealTimeWaitsRunWhilePausedAndGameWaitsDoNot()
    {
        var (engine, probe) = Make();
        engine.Clock.TimeScale = 0;
        probe.StartRoutine(probe.Game(0.1f));
        probe.StartRoutine(probe.Real(0));
        // A real-time wait of zero still needs the engine to run before the routine goes on.
        engine.Run(1);
        Assert.Contains("real", probe.Log);
        engine.Run(60);
        Assert.DoesNotContain("game", probe.Log);
    }

    [Fact]
    public void StopAllLeavesDelayedCallsAlone()
    {
        var (engine, probe) = Make();
        probe.StartRoutine(probe.Game(0.1f));
        probe.CallLater(nameof(Probe.Later), 0.2f);
        probe.StopAllRoutines();
        engine.RunFor(0.5);
        // The routine would have logged "game" at 0.1 s, so its absence after 0.5 s shows it was
        // stopped, while the call due at 0.2 s still came.
        Assert.Equal(new[] { "start", "later" }, probe.Log);
    }

    [Fact]
    public void UnknownDelayedCallNameFailsWhenScheduled()
    {
        var (_, probe) = Make();
        Assert.Throws<MissingMethodException>(() => probe.CallLater("NoSuchMethod", 1f));
    }
}
