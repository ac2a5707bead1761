/*
 * Schedules methods by name on behaviours in a running CoreRig scene and steps fixed 1/60 s frames
 * to see when, in what order and whether they run. Most tests start from Loaded, which hands back
 * a recorder with an emptied event list, so what Take returns was caused by the test itself. The
 * nested behaviours at the end supply methods to look up by name: private, inherited, overridden,
 * value-returning and throwing.
 */
namespace Nebulon.Tests.Core;

using Nebulon.Platform;

/// <summary>Delayed calls by method name: checked when scheduled, due in game time, and what cancels them.</summary>
public class DelayedCallTests
{
    [Fact]
    public void AnUnknownNameFailsWhenTheCallIsScheduled()
    {
        var (rig, r) = Loaded();
        var e = Assert.Throws<MissingMethodException>(() => r.CallLater("NoSuchMethod", 1f));
        Assert.Contains("NoSuchMethod", e.Message, StringComparison.Ordinal);

        // A method that needs arguments cannot be called later either.
        Assert.Throws<MissingMethodException>(() => r.CallLater(nameof(HookRecorder.Note), 1f));
        // 90 frames are 1.5 s, past the 1 s delay, so a call queued in spite of the exception
        // would show up here.
        rig.Frames(90);
        Assert.Empty(rig.Take());
    }

    [Fact]
    public void TheDelayIsGameTimeSoAPauseHoldsItBack()
    {
        var (rig, r) = Loaded();
        r.CallLater(nameof(HookRecorder.Later), 0.5f);
        rig.Frames(20);
        rig.Engine.Clock.TimeScale = 0;
        rig.Frames(120);
        Assert.Empty(rig.Take());
        rig.Engine.Clock.TimeScale = 1;
        // 20 + 9 running frames make 0.483 s, just short of 0.5; two more make 0.517 s. The paused
        // 120 frames add nothing.
        rig.Frames(9);
        Assert.Empty(rig.Take());
        rig.Frames(2);
        Assert.Equal(new[] { "o.later" }, rig.Take());
        rig.Frames(60);
        Assert.Empty(rig.Take());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void StopAllLeavesDelayedCallsAloneAndDestroyCancelsThem(bool destroy, bool runs)
    {
        var (rig, r) = Loaded();
        r.StartRoutine(r.Parts(Wait.GameSeconds(0.1f)));
        r.CallLater(nameof(HookRecorder.Later), 0.2f);
        rig.Take();
        if (destroy)
        {
            r.gameObject.Destroy();
        }
        else
        {
            r.StopAllRoutines();
        }

        // 30 frames are 0.5 s, well past the 0.2 s delay, so a missing "o.later" means the call
        // was cancelled and not merely pending.
        rig.Frames(30);
        Assert.Equal(runs, rig.Take().Contains("o.later"));
    }

    [Fact]
    public void AZeroDelayRunsInTheNextFrameBeforeTheRoutinesOfThatFrame()
    {
        var (rig, r) = Loaded(logFrames: true);
        var frame = 0;
        r.OnFrameDo = self =>
        {
            // Schedules in the first frame only; otherwise the second frame would add entries of
            // its own.
            if (++frame == 1)
            {
                self.CallLater(nameof(HookRecorder.Later), 0f);
                self.StartRoutine(self.Parts(Wait.NextFrame));
            }
        };

        rig.Frames();
        Assert.Equal(new[] { "o.frame", "o.part0" }, rig.Take());
        rig.Frames();
        Assert.Equal(new[] { "o.frame", "o.later", "o.part1" }, rig.Take());
    }

    [Fact]
    public void AFailingCallSurfacesItsOwnException()
    {
        var (rig, _) = Loaded();
        var thrower = new GameObject("thrower");
        var t = thrower.AddComponent<Thrower>();
        rig.Scene.Load(thrower);
        t.CallLater(nameof(Thrower.Fail), 0f);
        // Assert.Throws wants the exact type, so a wrapper such as TargetInvocationException would
        // fail the test.
        Assert.Throws<InvalidOperationException>(() => rig.Frames());
    }

    public static TheoryData<string, string> Reachable => new()
    {
        { "Private", "private" },
        { "Inherited", "base" },
        { "Overridden", "override" },
        { "Counted", "counted" },
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void AnyParameterlessMethodOfTheTypeOrItsBasesCanBeCalledLater(string method, string note)
    {
        var (rig, _) = Loaded();
        var obj = new GameObject("caller");
        var c = obj.AddComponent<Caller>();
        rig.Scene.Load(obj);
        c.CallLater(method, 0.1f);
        // A second call under the same name must not replace the first; 20 frames (0.33 s) cover
        // both delays.
        c.CallLater(method, 0.2f);
        rig.Frames(20);

        // A virtual method runs its override; a result is dropped.
        Assert.Equal(new[] { note, note }, c.Notes);
    }

    private static (CoreRig, HookRecorder) Loaded(bool logFrames = false)
    {
        var rig = new CoreRig();
        var go = rig.Make("o", logFrames: logFrames);
        rig.Scene.Load(go);

        // One frame in, so the hooks of the start are out of the way.
        rig.Frames();
        rig.Take();
        return (rig, go.GetComponent<HookRecorder>()!);
    }

    private class CallerBase : Behaviour
    {
        public List<string> Notes { get; } = new();

        public void Inherited() => Notes.Add("base");

        public virtual void Overridden() => Notes.Add("base");
    }

    private sealed class Caller : CallerBase
    {
        public override void Overridden() => Notes.Add("override");

        public int Counted()
        {
            Notes.Add("counted");
            return Notes.Count;
        }

        private void Private() => Notes.Add("private");
    }

    private sealed class Thrower : Behaviour
    {
        public void Fail() => throw new InvalidOperationException("the call itself failed");
    }
}
