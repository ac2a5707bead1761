namespace Nebulon.Tests.PowerUps;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;
using PlayerShip = Nebulon.Game.Ship;

/// <summary>The shield round the ship: its grow, spin, hold and shrink, the ship's immunity while shields are up,
/// and its removal when play ends.</summary>
public sealed class ShieldTests : IDisposable
{
    private const double Frame = GameHarness.Step;

    private readonly PowerUpRig rig = new();

    public ShieldTests()
    {
        GameManager.StartGame();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>The ends of play: none (the ship is lost) or one of the ways out.</summary>
    public static TheoryData<LeaveBy?> Endings => new() { null, LeaveBy.Restart, LeaveBy.Home, LeaveBy.Quit };

    private GameObject ShieldCollectible => rig.Manager.shieldCollectible;

    /// <summary>Steps frames until damage is back on and returns the game time of that frame, checking that the
    /// shield left in the same frame.</summary>
    private double UntilDamageReturns(GameObject shield)
    {
        for (var i = 0; i < 2000 && !PlayerShip.damageActive; i++)
        {
            Assert.False(shield.IsDestroyed, "the shield went before damage came back");
            rig.Game.Frames();
        }

        Assert.True(PlayerShip.damageActive);
        Assert.True(shield.IsDestroyed);
        return rig.Game.Clock.Time;
    }

    [Fact]
    public void AShieldGrowsSpinsAndKeepsTheShipImmuneForAboutTenPointFourSeconds()
    {
        var collectible = rig.Take(ShieldCollectible);
        var takenAt = rig.Game.Clock.Time;
        Assert.True(collectible.IsDestroyed);
        var shield = Assert.Single(rig.Shields());
        Assert.Equal((1, false), (rig.Ship.shieldCount, PlayerShip.damageActive));

        // Grown in 0.2 s to 215 ship units, about 1.1 world units round a hull of about one.
        rig.Game.Seconds(0.25);
        Assert.Equal(new Vector3(215f), shield.transform.LocalScale);
        Assert.InRange(shield.transform.LossyScale.X, 1.05f, 1.2f);
        var turn = shield.transform.LocalRotation;
        rig.Game.Seconds(0.1);
        Assert.Equal(50f, shield.transform.LocalRotation - turn, 2);

        // Rocks cost nothing while it is up.
        rig.AsteroidTouch();
        Assert.Equal(100, rig.Ship.life);

        var back = UntilDamageReturns(shield);
        Assert.InRange(back - takenAt, 10.4 - 1e-6, 10.4 + (4 * Frame));
        Assert.Equal(0, rig.Ship.shieldCount);
        rig.AsteroidTouch();
        Assert.Equal(90, rig.Ship.life);
    }

    [Fact]
    public void OverlappingShieldsKeepDamageOffUntilTheLastHasShrunkAway()
    {
        rig.Take(ShieldCollectible);
        var first = Assert.Single(rig.Shields());
        rig.Game.Seconds(5);
        rig.Take(ShieldCollectible);
        var secondAt = rig.Game.Clock.Time;
        Assert.Equal(2, rig.Shields().Count);
        Assert.Equal(2, rig.Ship.shieldCount);
        var second = rig.Shields().Single(s => s != first);

        rig.Game.Seconds(5.6);
        Assert.True(first.IsDestroyed);
        Assert.Equal((1, false), (rig.Ship.shieldCount, PlayerShip.damageActive));
        rig.AsteroidTouch();
        Assert.Equal(100, rig.Ship.life);

        var back = UntilDamageReturns(second);
        Assert.InRange(back - secondAt, 10.4 - 1e-6, 10.4 + (4 * Frame));
    }

    [Fact]
    public void WhilePausedTheShieldStandsStill()
    {
        rig.Take(ShieldCollectible);
        var shield = Assert.Single(rig.Shields());
        rig.Game.Frames(5);
        var scale = shield.transform.LocalScale;
        var turn = shield.transform.LocalRotation;
        rig.Game.Clock.TimeScale = 0;
        rig.Game.Seconds(20);
        Assert.False(shield.IsDestroyed);
        Assert.Equal((scale, turn), (shield.transform.LocalScale, shield.transform.LocalRotation));

        rig.Game.Clock.TimeScale = 1;
        rig.Game.Frames();
        Assert.True(shield.transform.LocalScale.X > scale.X);
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void TheEndOfPlayRemovesTheShieldAtOnceWithoutShrinking(LeaveBy? ending)
    {
        rig.Take(ShieldCollectible);
        var shield = Assert.Single(rig.Shields());
        rig.Game.Seconds(1);
        if (ending is not { } way)
        {
            // A blink that ends while the shield is up turns damage back on; the next rock can then end the game.
            PlayerShip.damageActive = true;
            rig.Ship.life = 10;
            rig.AsteroidTouch();
            Assert.False(rig.Ship.gameObject.ActiveSelf);
        }
        else
        {
            GameHarness.Leave(way);
        }

        Assert.True(shield.IsDestroyed);
        Assert.Empty(rig.Shields());
        // The quit leaves the ship active, and its own handler settles the count; a restart or home comes only
        // after a game over, whose reactivation of the ship does that.
        if (ending == LeaveBy.Quit)
        {
            Assert.Equal((0, true), (rig.Ship.shieldCount, PlayerShip.damageActive));
        }
    }
}
