/*
 * Clones explosion and particle templates into a running game and follows how they end. Each test
 * case gets its own harness, run for two frames before the templates are built on its engine.
 * Explosions are removed together when an animator state carrying EndAnimation finishes, whichever
 * object owns that state, while a particle effect goes by game time alone.
 */
namespace Nebulon.Tests.Effects;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>Explosions and particle effects, cloned from the game's own templates into the real main scene.</summary>
public sealed class EffectTests : IDisposable
{
    private readonly GameHarness game = new();
    private readonly EffectParts templates;

    public EffectTests()
    {
        game.Frames(2);
        templates = EffectTemplates.Build(new SceneContext(game.Engine, AssetCatalog.Default()));
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheEndOfOneExplosionsAnimationRemovesEveryExplosionAliveOneFrameLater()
    {
        var first = Explode(new Vector3(-1f, 0f, 0f));
        // Four frames of offset keep the second explosion behind the first, so its stopping can
        // only come from the first one's end.
        game.Frames(4);
        var second = Explode(new Vector3(1f, 0f, 0f));
        var firstAnimator = first.GetComponent<Animator>()!;
        var secondAnimator = second.GetComponent<Animator>()!;

        while (firstAnimator.enabled)
        {
            Assert.False(first.IsDestroyed);
            game.Frames();
        }

        // The notice came: both stopped where they were, neither gone yet, the second well short of its end.
        Assert.False(secondAnimator.enabled);
        Assert.False(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.True(secondAnimator.StateTime < secondAnimator.CurrentState!.Duration);

        // Stopping and removal are separate steps: the animators are off one frame before the
        // objects go.
        game.Frames();
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);

        // A new explosion after that plays its own animation to the end.
        var third = Explode(Vector3.Zero);
        // Alive at 0.2 s and gone by 0.5 s: the earlier clearing neither cuts a later explosion
        // short nor keeps it from ending.
        game.Seconds(0.2);
        Assert.False(third.IsDestroyed);
        game.Seconds(0.3);
        Assert.True(third.IsDestroyed);
    }

    [Fact]
    public void AnEndOfAnimationWithNoExplosionAliveChangesNothing()
    {
        var state = new AnimatorState("Blink", new[] { AssetCatalog.Default().Sprite("spark") }, 30f);
        state.Behaviours.Add(new EndAnimation());
        var template = new GameObject("Blinker");
        template.AddComponent<SpriteRenderer>();
        template.AddComponent(new Animator().AddState(state));
        var blinker = game.Scene.Clone(template, Vector3.Zero);
        // Counted after the blinker is in the scene, so an equal count later means nothing was
        // removed or added.
        var roots = game.Scene.Roots.Count;

        game.Seconds(0.5);
        Assert.Equal(roots, game.Scene.Roots.Count);
        Assert.False(blinker.IsDestroyed);

        // Any state that carries the notice clears the explosions alive, its own machine or not.
        var explosion = Explode(Vector3.Zero);
        // Five frames are far less than the 0.2 s an explosion outlives by itself, so the
        // blinker's notice, which keeps coming, must have removed it.
        game.Frames(5);
        Assert.True(explosion.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnExplosionIsSilentWithSoundOff(bool soundOn)
    {
        // Set before the clone is made, because the source is checked straight after cloning with
        // no frame in between. With sound off it must be paused, not merely stopped.
        AudioManager.SoundOn = soundOn;
        var source = Explode(Vector3.Zero).GetComponent<AudioSource>()!;
        Assert.Equal(soundOn, source.isPlaying);
        Assert.Equal(!soundOn, source.isPaused);
    }

    [Fact]
    public void AParticleEffectGoesAfterPointEightSecondsOfGameTimeAndWaitsWhilePaused()
    {
        Assert.Equal(4, templates.Bursts.particles.Count);
        var effect = game.Scene.Clone(templates.Bursts.particles[2], Vector3.Zero);
        Assert.True(effect.GetComponent<AudioSource>()!.isPlaying);
        // Game time adds up to 0.7, then 0.75 and finally 0.85 s, on both sides of the 0.8 s
        // limit; the 3 s paused count for nothing.
        game.Seconds(0.7);
        game.Clock.TimeScale = 0f;
        game.Seconds(3);
        Assert.False(effect.IsDestroyed);
        game.Clock.TimeScale = 1f;
        game.Seconds(0.05);
        Assert.False(effect.IsDestroyed);
        game.Seconds(0.1);
        Assert.True(effect.IsDestroyed);
    }

    /// <summary>
    /// Steps no frame, so the caller sees the explosion as it is on creation.
    /// </summary>
    private GameObject Explode(Vector3 at) => game.Scene.Clone(templates.Explosion, at);
}
