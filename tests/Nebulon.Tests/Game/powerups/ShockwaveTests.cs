namespace Nebulon.Tests.PowerUps;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The bomb's shockwave: it grows and fades along its curve, stands still while paused, breaks the rocks
/// it reaches for their points, and goes when it has grown.</summary>
public sealed class ShockwaveTests : IDisposable
{
    private readonly PowerUpRig rig = new();

    public void Dispose() => rig.Dispose();

    private GameObject Template => rig.Manager.bombCollectible.GetComponent<BombCollect>()!.bombWave;

    /// <summary>Runs frames until the wave is gone and returns the colour and scale it showed in its last frame,
    /// and how many frames it lived.</summary>
    private (Color32 Colour, Vector3 Scale, int Frames) RunOut(GameObject wave)
    {
        var circle = wave.GetComponent<Shockwave>()!.circle;
        var last = (circle.Color.ToColor32(), wave.transform.LocalScale, 0);
        var frames = 0;
        while (!wave.IsDestroyed)
        {
            last = (circle.Color.ToColor32(), wave.transform.LocalScale, frames);
            rig.Game.Frames();
            frames++;
            Assert.True(frames < 600, "the wave never went");
        }

        return (last.Item1, last.Item2, frames);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void TheWaveGrowsAndFadesAlongItsCurveAndGoesWhenGrown(float end)
    {
        var wave = rig.Put(Template, Vector3.Zero);
        var shock = wave.GetComponent<Shockwave>()!;
        var start = shock.circle.Color.ToColor32();
        var from = wave.transform.LocalScale;
        if (end < 1f)
        {
            shock.animationCurve = AnimationCurve.Linear(0f, 0f, 1f, end);
        }

        var (colour, scale, frames) = RunOut(wave);

        // Gone in the frame after the fraction reaches 1.
        Assert.InRange(frames, (int)(shock.time * 60), (int)(shock.time * 60) + 2);
        if (end >= 1f)
        {
            Assert.Equal(new Color32(255, 255, 255, 0), colour);
            Assert.Equal(new Vector3(shock.finalScale), scale);
        }
        else
        {
            // Halfway to clear white the ring is half as opaque and still its own colour.
            Assert.Equal(start with { a = (byte)MathF.Round(start.a * (1 - end)) }, colour);
            Assert.Equal(from.X + ((shock.finalScale - from.X) * end), scale.X, 4);
        }
    }

    [Fact]
    public void WhilePausedTheWaveNeitherGrowsNorFadesAndResumesAfter()
    {
        var wave = rig.Put(Template, Vector3.Zero);
        var circle = wave.GetComponent<Shockwave>()!.circle;
        rig.Game.Frames(10);
        var scale = wave.transform.LocalScale;
        var colour = circle.Color;
        rig.Game.Clock.TimeScale = 0;
        rig.Game.Frames(120);
        Assert.Equal((scale, colour), (wave.transform.LocalScale, circle.Color));

        rig.Game.Clock.TimeScale = 1;
        rig.Game.Frames();
        Assert.True(wave.transform.LocalScale.X > scale.X);
        Assert.InRange(RunOut(wave).Frames, 40, 46);
    }

    [Fact]
    public void ARockTheWaveReachesBreaksForItsPointsAndTheWaveGoesOn()
    {
        var rock = rig.Put(LevelManager.Instance.asteroidList[0], new Vector3(0f, 2f, 0f)).GetComponent<Asteroid>()!;
        rig.Game.Frames();
        rock.rigidbody.velocity = Vector2.Zero;
        rock.asteroidCollider.Enabled = true;
        var points = rock.initialLife;
        var score = ScoreManager.Instance.score;

        // Two units below the rock: the wave reaches it part way through its growth.
        var wave = rig.Put(Template, new Vector3(0f, 0f, 0f));
        rig.Game.Frames();
        Assert.False(rock.gameObject.IsDestroyed);
        var grown = 0f;
        while (!rock.gameObject.IsDestroyed)
        {
            rig.Game.Frames();
            grown = wave.transform.LocalScale.X;
            Assert.False(wave.IsDestroyed, "the wave went without reaching the rock");
        }

        Assert.Equal(score + points, ScoreManager.Instance.score);
        Assert.InRange(grown, 2f, 6f);
        rig.Game.Frames();
        Assert.True(wave.IsDestroyed || wave.transform.LocalScale.X > grown);
    }
}
