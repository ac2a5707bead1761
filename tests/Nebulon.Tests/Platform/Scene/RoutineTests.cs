/*
 * Checks when frame routines resume and how they end, by comparing the ordered list of notes a
 * recorder leaves on the rig. Parts is handed the waits and notes part0 at once, then one further
 * part after each wait has passed. Loaded puts a recorder into the scene and empties the list, so
 * a test sees only what its own routines did. Take reads the notes and clears them, whereas Events
 * leaves them in place, so the order of these calls decides what an assertion covers.
 */
namespace Nebulon.Tests.Core;

using Nebulon.Platform;

/// <summary>Frame routines: the four waits, where in the frame each one resumes, and the ways a routine ends.</summary>
public class RoutineTests
{
    [Fact]
    public void TheFirstPartRunsInsideTheStartingCallAndGameSecondsFollowGameTime()
    {
        var rig = new CoreRig();
        var r = Loaded(rig);
        r.StartRoutine(r.Parts(Wait.GameSeconds(0.5f), Wait.GameSeconds(0.25f)));
        Assert.Equal(new[] { "o.part0" }, rig.Take());

        // Half a second is 30 steps of 1/60 s. Nothing may come in the first 29 frames and part1
        // must come by the 31st, which leaves a frame of slack for rounding.
        rig.Frames(29);
        Assert.Empty(rig.Take());
        rig.Frames(2);
        Assert.Equal(new[] { "o.part1" }, rig.Take());

        // Paused, game time stands still; the rest of the wait runs once play resumes.
        rig.Engine.Clock.TimeScale = 0;
        // Far longer than the 15 frames the quarter second needs, so a wait that counted real time
        // would be caught here.
        rig.Frames(120);
        Assert.Empty(rig.Take());
        rig.Engine.Clock.TimeScale = 1;
        rig.Frames(16);
        Assert.Equal(new[] { "o.part2" }, rig.Take());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void RealSecondsRunAtAnyTimeScaleAndZeroEndsAtTheNextFrame(float timeScale)
    {
        var rig = new CoreRig();
        var r = Loaded(rig);
        rig.Engine.Clock.TimeScale = timeScale;
        // The two zero waits must cost one frame each: were they passed in the starting call,
        // part1 would already be in the first list.
        r.StartRoutine(r.Parts(Wait.RealSeconds(0), Wait.RealSeconds(0), Wait.RealSeconds(0.5f)));
        Assert.Equal(new[] { "o.part0" }, rig.Take());

        rig.Frames();
        Assert.Equal(new[] { "o.part1" }, rig.Take());
        rig.Frames();
        Assert.Equal(new[] { "o.part2" }, rig.Take());
        rig.Frames(28);
        Assert.Empty(rig.Take());
        rig.Frames(3);
        Assert.Equal(new[] { "o.part3" }, rig.Take());
    }

    [Fact]
    public void EndOfFrameResumesAfterDrawingAndNextFrameAfterTheNextFramesFrameHooks()
    {
        // The renderer notes its draw in the same list as the hooks and parts, which makes their
        // order within a frame comparable.
        var rig = new CoreRig(r => new HeadlessBackend { Renderer = new DrawNote(r.Events) });
        var r = Loaded(rig, logFrames: true);
        var started = false;
        r.OnFrameDo = self =>
        {
            // The hook runs every frame, so without this flag each frame would start another
            // routine and mix its parts in.
            if (!started)
            {
                started = true;
                self.StartRoutine(self.Parts(Wait.EndOfFrame, Wait.EndOfFrame, Wait.NextFrame, Wait.EndOfFrame));
            }
        };

        rig.Frames();
        Assert.Equal(new[] { "o.frame", "o.part0", "draw", "o.part1" }, rig.Take());
        // The second EndOfFrame was asked for after drawing, when this frame's end had already
        // come, so part2 waits for the next frame's draw. The NextFrame after it resumes before
        // the draw of the third frame, early enough for the last EndOfFrame to fall in that same
        // frame.
        rig.Frames();
        Assert.Equal(new[] { "o.frame", "draw", "o.part2" }, rig.Take());
        rig.Frames();
        Assert.Equal(new[] { "o.frame", "o.part3", "draw", "o.part4" }, rig.Take());
    }

    /// <summary>The three ways a behaviour's routines end from outside.</summary>
    public enum Ending
    {
        StopAll,
        Deactivate,
        Destroy,
    }

    [Theory]
    [InlineData(Ending.StopAll)]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.Destroy)]
    public void StoppingDeactivatingOrDestroyingEndsEveryRoutineOfTheBehaviour(Ending how)
    {
        var rig = new CoreRig();
        var r = Loaded(rig);
        // One routine for each kind of wait, so an ending that overlooked one kind would leave a
        // part behind.
        r.StartRoutine(r.Parts(Wait.NextFrame, Wait.NextFrame));
        r.StartRoutine(r.Parts(Wait.GameSeconds(0.1f)));
        r.StartRoutine(r.Parts(Wait.RealSeconds(0)));
        r.StartRoutine(r.Parts(Wait.EndOfFrame));
        rig.Take();

        End(r, how)();

        // Thirty frames outlast the longest wait, 0.1 s or 6 frames.
        rig.Frames(30);
        Assert.DoesNotContain(rig.Take(), e => e.Contains("part", StringComparison.Ordinal));

        // A stopped behaviour can start again; a destroyed one runs nothing more.
        if (how != Ending.Deactivate)
        {
            r.StartRoutine(r.Parts(Wait.NextFrame));
            rig.Frames();
            // After Destroy the list is empty: not even part0, which otherwise runs inside
            // StartRoutine, may appear.
            Assert.Equal(how == Ending.StopAll ? new[] { "o.part0", "o.part1" } : Array.Empty<string>(), rig.Take());
        }
    }

    [Theory]
    [InlineData(Ending.StopAll)]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.Destroy)]
    public void ARoutineThatStopsItsOwnOwnerEndsThereAndLetsTheOthersBe(Ending how)
    {
        var rig = new CoreRig();
        var r = Loaded(rig);
        var other = rig.Make("x");
        rig.Scene.Load(other);
        var otherRecorder = other.GetComponent<HookRecorder>()!;
        otherRecorder.StartRoutine(otherRecorder.Parts(Wait.NextFrame, Wait.NextFrame));
        var stopOwner = End(r, how);
        // Started before the routine that stops the owner, so in the first frame this one still
        // reaches part1; part2 would be due a frame later, after the stop.
        r.StartRoutine(r.Parts(Wait.NextFrame, Wait.NextFrame));
        r.StartRoutine(r.ThenRun(stopOwner));
        rig.Take();

        rig.Frames(3);
        Assert.Contains("o.part1", rig.Events);
        Assert.DoesNotContain("o.part2", rig.Events);
        Assert.DoesNotContain("o.after", rig.Events);
        Assert.Equal(new[] { "x.part1", "x.part2" }, rig.Events.Where(e => e.StartsWith("x.part", StringComparison.Ordinal)));

        // Stopped from inside a later part, with a fresh routine started right after, as a restart does.
        if (how == Ending.StopAll)
        {
            rig.Take();
            r.StartRoutine(Restart(r));
            rig.Frames(2);
            Assert.Equal(new[] { "o.part0", "o.part1" }, rig.Take());
        }
    }

    /// <summary>
    /// Hands back the action without running it, so a test can call it directly or let a routine do
    /// so. Destroy falls to the last arm, as would a new Ending without its own.
    /// </summary>
    private static Action End(HookRecorder r, Ending how) => how switch
    {
        Ending.StopAll => r.StopAllRoutines,
        Ending.Deactivate => () => r.gameObject.SetActive(false),
        _ => r.gameObject.Destroy,
    };

    private static IEnumerator<Wait> Restart(HookRecorder r)
    {
        // Puts the stop into a later frame instead of the starting call. Frame one then stops all
        // and notes part0 of the fresh routine, and frame two notes part1. The body runs on to its
        // next yield after the stop, but must not be resumed past it.
        yield return Wait.NextFrame;
        r.StopAllRoutines();
        r.StartRoutine(r.Parts(Wait.NextFrame));
        yield return Wait.NextFrame;
        r.Note("restart went on");
    }

    private static HookRecorder Loaded(CoreRig rig, bool logFrames = false)
    {
        var go = rig.Make("o", logFrames: logFrames);
        rig.Scene.Load(go);

        // One frame in, so the hooks of the start are out of the way.
        rig.Frames();
        rig.Take();
        return go.GetComponent<HookRecorder>()!;
    }

    private sealed class DrawNote(List<string> events) : IFrameRenderer
    {
        public void Render(Scene scene) => events.Add("draw");
    }
}
