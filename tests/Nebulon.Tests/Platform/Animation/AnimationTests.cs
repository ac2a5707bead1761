/*
 * Checks when an animator leaves a state, which behaviours it calls then, and what curves give
 * between and outside their keys. The animator tests load one object with a SpriteRenderer and an
 * Animator into a CoreRig, step frames of 1/60 s, and read progress from the sprite's name and
 * from the list that ExitNote fills. The curve tests need no scene and call Evaluate directly.
 */
namespace Nebulon.Tests.Core;

using Nebulon.Platform;

/// <summary>Animation state machines (state exits and the behaviours called then) and curves.</summary>
public class AnimationTests
{
    [Fact]
    public void AStateWithNeitherLoopNorNextExitsAfterItsFramesAndCallsItsBehaviours()
    {
        var rig = new CoreRig();
        var exits = new List<string>();
        var flash = new AnimatorState("flash", Frames(2), 12f) { Next = "boom" };
        flash.Behaviours.Add(new ExitNote("flash", exits));
        var boom = new AnimatorState("boom", Frames(4), 8f);
        boom.Behaviours.Add(new ExitNote("boom", exits));
        var go = new GameObject("explosion");
        var renderer = go.AddComponent(new SpriteRenderer());
        var animator = go.AddComponent(new Animator().AddState(flash).AddState(boom));
        rig.Scene.Load(go);
        Assert.Same(flash, animator.CurrentState);
        Assert.Equal("f0", renderer.Sprite!.Name);

        // Two pictures at 12 a second last 1/6 s, or 10 frames, so after 12 the machine is in
        // boom.
        rig.Frames(12);
        Assert.Equal(new[] { "flash" }, exits);
        Assert.Same(boom, animator.CurrentState);
        // Frame 28 is about 18 frames, or 0.3 s, into boom: 0.3 x 8 = 2.4, hence picture f2. Boom
        // lasts 30 frames, so the next 16 take it past its end.
        rig.Frames(16);
        Assert.Equal("f2", renderer.Sprite!.Name);
        rig.Frames(16);
        Assert.Equal(new[] { "flash", "boom" }, exits);

        // Leaving the machine starts it over from its first state.
        Assert.Same(flash, animator.CurrentState);
    }

    [Fact]
    public void AnExitBehaviourThatDisablesTheAnimatorHoldsItOnItsLastFrame()
    {
        var rig = new CoreRig();
        var exits = new List<string>();
        var boom = new AnimatorState("boom", Frames(4), 8f);
        boom.Behaviours.Add(new ExitNote("boom", exits, disable: true));
        var go = new GameObject("explosion");
        var renderer = go.AddComponent(new SpriteRenderer());
        go.AddComponent(new Animator().AddState(boom));
        rig.Scene.Load(go);

        // Two seconds are four times the length of boom. Without the disabling, the machine would
        // start over and note further exits.
        rig.Frames(120);
        Assert.Equal(new[] { "boom" }, exits);
        Assert.Equal("f3", renderer.Sprite!.Name);
    }

    /// <summary>
    /// Times before the first key and after the last give that key's value. At 0.25 the eased
    /// fraction is 3t² - 2t³ = 0.15625, so the smooth curve from 2 to 5 gives 2.46875.
    /// </summary>
    [Theory]
    [InlineData(-1f, 2f, 2f)]
    [InlineData(0f, 2f, 2f)]
    [InlineData(0.25f, 3.5f, 2.46875f)]
    [InlineData(0.5f, 5f, 3.5f)]
    [InlineData(0.75f, 6.5f, 4.53125f)]
    [InlineData(1f, 8f, 5f)]
    [InlineData(2f, 8f, 5f)]
    public void CurvesAreLinearOrEaseInAndOutBetweenKeysAndFlatOutside(float t, float linear, float smooth)
    {
        Assert.Equal(linear, AnimationCurve.Linear(0, 2, 1, 8).Evaluate(t), 4);
        Assert.Equal(smooth, AnimationCurve.EaseInOut(0, 2, 1, 5).Evaluate(t), 4);
    }

    [Fact]
    public void ACurveOfSeveralKeysTakesEachSpanOnItsOwn()
    {
        // The keys are passed out of time order and must be used as 0, 1, 2. Halfway through a
        // span, eased and linear agree: (1 + 3) / 2 = 2 and (3 + 0) / 2 = 1.5.
        var curve = new AnimationCurve(new CurveKey(2, 0, false), new CurveKey(0, 1, false), new CurveKey(1, 3, true));
        Assert.Equal(2f, curve.Evaluate(0.5f), 4);
        Assert.Equal(3f, curve.Evaluate(1f), 4);
        Assert.Equal(1.5f, curve.Evaluate(1.5f), 4);
        Assert.Equal(0f, curve.Evaluate(3f), 4);
    }

    private static Sprite[] Frames(int n) => Enumerable.Range(0, n).Select(i => new Sprite($"f{i}", $"f{i}.png", 8, 8)).ToArray();

    /// <summary>
    /// Notes its state's name at each exit, so the list shows both order and number. With disable
    /// set it switches the animator off from inside the exit call, before the machine can show its
    /// first picture again.
    /// </summary>
    private sealed class ExitNote(string name, List<string> exits, bool disable = false) : StateMachineBehaviour
    {
        public override void OnStateExit(Animator animator)
        {
            exits.Add(name);
            if (disable)
            {
                animator.enabled = false;
            }
        }
    }
}
