namespace Nebulon.Tests.Core;

using System.Numerics;
using Nebulon.Platform;

/// <summary>The one fraction-over-time loop: it lands exactly on the end, in the frames its rate asks for, stands
/// still or goes on while paused as its time says, and stops early when another mover takes over.</summary>
public sealed class TweenTests
{
    private static readonly Vector3 From = new(-1800f, 12.5f, 0f);
    private static readonly Vector3 To = new(0.1f, -700.3f, 0f);

    // Rates in fractions a second; with 1/60 s frames most never add up to exactly 1.
    [Theory]
    [InlineData(2f)]
    [InlineData(1f / 0.65f)]
    [InlineData(0.65f / 0.5f)]
    [InlineData(1f / 0.9f)]
    [InlineData(1f / 0.2f)]
    [InlineData(100f)]
    public void ATweenEndsExactlyOnItsEndValueInTheFramesItsRateTakes(float perSecond)
    {
        var (rig, r) = Loaded();
        var seen = new List<Vector3>();
        var doneAfter = -1;
        r.StartRoutine(Tween.Run(rig.Engine.Clock, perSecond, TweenTime.Game, t => seen.Add(Tween.Lerp(From, To, t)), done: () => doneAfter = seen.Count).GetEnumerator());

        // The first step is taken at once, inside the start; the end comes in the frame after the last step.
        Assert.Single(seen);
        for (var i = 0; i < 200 && doneAfter < 0; i++)
        {
            rig.Frames();
        }

        var frames = (int)Math.Ceiling(60.0 / perSecond);
        Assert.InRange(seen.Count, frames, frames + 1);
        Assert.Equal(seen.Count, doneAfter);
        Assert.Equal(To, seen[^1]);
        Assert.DoesNotContain(To, seen.Take(seen.Count - 1));
        rig.Frames(10);
        Assert.Equal(doneAfter, seen.Count);
    }

    [Theory]
    [InlineData(TweenTime.Game, false)]
    [InlineData(TweenTime.RealFrames, true)]
    public void WhilePausedAGameTweenStandsStillAndARealOneGoesOn(TweenTime time, bool moves)
    {
        var (rig, r) = Loaded();
        var fraction = 0f;
        r.StartRoutine(Tween.Run(rig.Engine.Clock, 1f, time, t => fraction = t).GetEnumerator());
        rig.Engine.Clock.TimeScale = 0;
        var before = fraction;
        rig.Frames(30);
        Assert.Equal(moves, fraction > before);
    }

    [Fact]
    public void ATweenTakenOverStopsAfterItsWaitAndSkipsItsEnd()
    {
        var (rig, r) = Loaded();
        var mine = true;
        var steps = 0;
        var done = false;
        r.StartRoutine(Tween.Run(rig.Engine.Clock, 1f, TweenTime.Game, _ => steps++, () => mine, () => done = true).GetEnumerator());
        rig.Frames(4);
        mine = false;
        rig.Frames(120);
        Assert.Equal((5, false), (steps, done));
    }

    [Theory]
    [InlineData(0f, -3f)]
    [InlineData(0.25f, -0.75f)]
    [InlineData(1f, 6f)]
    [InlineData(1.5f, 6f)]
    public void ALerpGivesItsStartAtZeroAndExactlyItsEndFromOneOn(float t, float expected)
    {
        Assert.Equal(expected, Tween.Lerp(-3f, 6f, t));
        Assert.Equal(new Vector2(expected), Tween.Lerp(new Vector2(-3f), new Vector2(6f), t));
    }

    private static (CoreRig, HookRecorder) Loaded()
    {
        var rig = new CoreRig();
        var go = rig.Make("o");
        rig.Scene.Load(go);
        rig.Frames();
        rig.Take();
        return (rig, go.GetComponent<HookRecorder>()!);
    }
}
