namespace Nebulon.Tests.PowerUps;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The power-up generator: its three independent chances each period, where it places what it makes
/// among the bands of the power-ups just before, and how the session starts and stops it.</summary>
public sealed class PowerUpGeneratorTests : IDisposable
{
    private const double Frame = GameHarness.Step;
    private const ulong Seed = 99;

    private readonly PowerUpRig rig = new();

    public void Dispose() => rig.Dispose();

    private PowerUpManager Manager => rig.Manager;

    /// <summary>A random source in the same state as the game's after a reseed, to say what the generator will draw.</summary>
    private RandomSource Mirror()
    {
        rig.Random.Reseed(Seed);
        return new RandomSource(Seed);
    }

    /// <summary>The x the generator draws next on a mirror of its random source.</summary>
    private float NextX(RandomSource mirror)
    {
        var s = Manager.shieldCollectible.transform.LocalScale.X;
        var c = UIManager.screenTopRightCorner.X;
        return mirror.Range((s * 0.5f) - c, c - (s * 0.5f));
    }

    [Theory]
    [InlineData(1f, false, 3)]
    [InlineData(0f, false, 0)]
    [InlineData(0f, true, 1)]
    public void AProbabilityOfOneGivesItsKindEveryCycleAndZeroOnlyOnADrawOfExactlyZero(float probability, bool zeroDraw, int perCycle)
    {
        rig.RunGeneratorAlone(1, probability, probability, probability);

        // Half a period in, so that each window of a period holds one cycle.
        Assert.Empty(rig.WatchPowerUps(0.5));
        for (var cycle = 0; cycle < 6; cycle++)
        {
            if (zeroDraw)
            {
                // A state whose next output is 0: the shield's draw is exactly 0.
                rig.Random.SetState(0x1234u, 0u, 0xBEEFu, 0x5EEDu);
            }

            var made = rig.WatchPowerUps(1.0);
            Assert.Equal(perCycle, made.Count);
            if (zeroDraw)
            {
                Assert.True(made[0].Power.CompareTag(Tags.ShieldCollect));
            }
            else if (perCycle == 3)
            {
                Assert.Equal(new[] { "ShieldCollect", "BombCollect", "BulletCollect" }, made.Select(m => m.Power.tag));
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AtTheBulletLimitNoBulletPowerIsMadeButItsDrawIsStillMade(bool generate)
    {
        PowerUpManager.generateBulletPower = generate;
        var mirror = Mirror();
        rig.RunGeneratorAlone(1, 0f, 0f, 1f);
        var made = rig.WatchPowerUps(1.1);

        // The shield's and the bomb's draws, then the bullet's, then a position only if a bullet power is made.
        mirror.Value();
        mirror.Value();
        mirror.Value();
        if (generate)
        {
            Assert.Equal(NextX(mirror), Assert.Single(made).Power.transform.Position.X);
        }
        else
        {
            Assert.Empty(made);
        }

        Assert.Equal(mirror.NextUInt(), rig.Random.NextUInt());
    }

    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(-1f, 0f, true)]
    [InlineData(0.001f, 1f, false)]
    [InlineData(-1f, -0.001f, false)]
    public void APositionOnEitherEndOfABandLiesInIt(float fromStart, float fromEnd, bool inside)
    {
        var mirror = Mirror();
        mirror.Value();
        var first = NextX(mirror);
        var second = NextX(mirror);
        Manager.checkCollisionPowersCount = 0;
        Manager.restrictedRange.Add(new ExcludedRegion(first + fromStart, first + fromEnd));
        rig.RunGeneratorAlone(1, 1f, 0f, 0f);

        var power = Assert.Single(rig.WatchPowerUps(1.1)).Power;

        Assert.Equal(inside ? second : first, power.transform.Position.X);
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 2)]
    [InlineData(30, 32)]
    public void WhenEveryPositionLiesInABandTheLastRedrawIsTakenUntested(int limit, int draws)
    {
        var mirror = Mirror();
        mirror.Value();
        var last = 0f;
        for (var i = 0; i < draws; i++)
        {
            last = NextX(mirror);
        }

        Manager.checkCollisionPowersCount = limit;
        var everywhere = new ExcludedRegion(-100f, 100f);
        Manager.restrictedRange.Add(everywhere);
        rig.RunGeneratorAlone(1, 1f, 0f, 0f);

        var power = Assert.Single(rig.WatchPowerUps(1.1)).Power;

        Assert.Equal(last, power.transform.Position.X);

        // The bomb's and the bullet's draws follow, and nothing more.
        mirror.Value();
        mirror.Value();
        Assert.Equal(mirror.NextUInt(), rig.Random.NextUInt());
        var own = Manager.excludedRegionInstance!;
        Assert.Equal(new[] { everywhere, own }, Manager.restrictedRange);
        var half = power.transform.LocalScale.X * 0.5f;
        Assert.Equal((last - half - Manager.minimumDistanceBetweenPowers, last + half + Manager.minimumDistanceBetweenPowers), (own.startX, own.endX));
    }

    [Fact]
    public void ThreePowerUpsOfOneCycleAreKeptApartAndDriftStraightDown()
    {
        rig.RunGeneratorAlone(1, 1f, 1f, 1f);
        var made = rig.WatchPowerUps(8.5);
        var cycles = made.GroupBy(m => m.Time).ToList();
        Assert.Equal(8, cycles.Count);
        foreach (var cycle in cycles)
        {
            var xs = cycle.Select(m => m.Power.transform.Position.X).ToList();
            Assert.Equal(3, xs.Count);
            for (var i = 0; i < xs.Count; i++)
            {
                for (var j = 0; j < i; j++)
                {
                    // Clear of the band of each earlier one: its half width, plus the margin.
                    Assert.True(MathF.Abs(xs[i] - xs[j]) > 0.35f + 0.15f, $"{xs[j]} and {xs[i]} in one cycle");
                }
            }
        }

        // Made on the generation line; by the end of their first frame they have fallen for at most that frame.
        Assert.All(made, m => Assert.InRange(UIManager.generationPanelPosY - m.At.Y, 0f, 1.01f / 60f));
        var body = made[^1].Power.GetComponent<Rigidbody2D>()!;
        Assert.Equal(new Vector2(0f, -1f), body.velocity);
        Assert.True(made.All(m => MathF.Abs(m.Power.transform.Position.X) <= UIManager.screenTopRightCorner.X - 0.35f));
    }

    [Fact]
    public void TheGeneratorStartsWithTheGameRunsThroughARestartUnbrokenAndStopsAtHome()
    {
        Manager.delay = 6;
        Manager.shieldProbability = 1f;
        Manager.bombProbability = 0f;
        Manager.bulletProbability = 0f;
        var start = rig.Game.Clock.Time;
        GameManager.StartGame();
        var before = rig.WatchPowerUps(3.0);
        Assert.Empty(before);

        // Half way through the period: the wait under way is not reset, and no second generator starts.
        GameManager.Instance.RestartGame();
        var made = rig.WatchPowerUps(10.0);
        Assert.Equal(2, made.Count);
        Assert.InRange(made[0].Time - start, 6.0 - 1e-6, 6.0 + (2 * Frame));
        Assert.InRange(made[1].Time - made[0].Time, 6.0 - (1.5 * Frame), 6.0 + (1.5 * Frame));

        Manager.restrictedRange.Add(new ExcludedRegion(0f, 0f));
        GameManager.Instance.OnHome();
        Assert.Empty(Manager.restrictedRange);
        Assert.Empty(rig.WatchPowerUps(13.0));
    }
}
