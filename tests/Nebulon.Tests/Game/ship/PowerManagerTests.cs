namespace Nebulon.Tests.Ship;

using Nebulon.Game;
using Nebulon.Platform;

/// <summary>Bullet powers: raises that stack, each taken back ten seconds of game time after its pickup.</summary>
public sealed class PowerManagerTests : IDisposable
{
    private readonly ShipRig rig = new();

    public PowerManagerTests()
    {
        // The class's own defaults, rather than the scene's.
        var defaults = new PowerManager();
        rig.Power.fireSpeed = defaults.fireSpeed;
        rig.Power.bulletCount = defaults.bulletCount;
        rig.Power.limit = defaults.limit;
        rig.Power.fireSpeedLimit = defaults.fireSpeedLimit;
    }

    public void Dispose() => rig.Dispose();

    private (int Count, float Speed) Fire => (rig.Power.bulletCount, rig.Power.fireSpeed);

    [Fact]
    public void RaisesStackAndComeDownInTheOrderTheyWereGranted()
    {
        Assert.Equal((3, 1.0f), Fire);

        // The first one as the ship takes it, the others straight from the pickup.
        var pickup = rig.Place("BulletCollect", Layers.Pickup);
        rig.Game.Frames();
        Assert.True(pickup.IsDestroyed);
        Assert.Equal((4, 1.0f), Fire);
        rig.Game.Seconds(2);
        rig.Power.BulletPowerCollect();
        Assert.Equal((5, 2.0f), Fire);
        rig.Game.Seconds(2);
        rig.Power.BulletPowerCollect();
        Assert.Equal((6, 2.0f), Fire);

        // Pickups at about 0, 2 and 4 seconds; each step comes back ten seconds after its own.
        rig.Game.Seconds(5.9);
        Assert.Equal((6, 2.0f), Fire);
        rig.Game.Seconds(0.2);
        Assert.Equal((5, 2.0f), Fire);
        rig.Game.Seconds(2);
        Assert.Equal((4, 1.0f), Fire);
        rig.Game.Seconds(2);
        Assert.Equal((3, 1.0f), Fire);
        Assert.True(PowerUpManager.generateBulletPower);
    }

    [Fact]
    public void TheWindowsRunInGameTime()
    {
        rig.Power.BulletPowerCollect();
        rig.Game.Seconds(5);
        rig.Game.Clock.TimeScale = 0;
        rig.Game.Seconds(20);
        Assert.Equal(4, rig.Power.bulletCount);
        rig.Game.Clock.TimeScale = 1;
        rig.Game.Seconds(5.1);
        Assert.Equal(3, rig.Power.bulletCount);
    }

    [Fact]
    public void AboveTheLimitTheCountStaysBulletPowersStopAndTheyComeBackOnlyBelowTheLimit()
    {
        rig.Power.bulletCount = 9;
        rig.Power.BulletPowerCollect();
        rig.Game.Seconds(1);
        rig.Power.BulletPowerCollect();
        Assert.Equal((11, 2.0f), Fire);
        Assert.True(PowerUpManager.generateBulletPower);

        // At 11 with limit 10: no count raise, no more bullet powers, and no more speed since 2.0 is not below 2.
        rig.Game.Seconds(1);
        rig.Power.BulletPowerCollect();
        Assert.Equal((11, 2.0f), Fire);
        Assert.False(PowerUpManager.generateBulletPower);

        // Back to 10 is not below the limit; back to 9 is.
        rig.Game.Seconds(8.1);
        Assert.Equal(10, rig.Power.bulletCount);
        Assert.False(PowerUpManager.generateBulletPower);
        rig.Game.Seconds(1);
        Assert.Equal((9, 1.0f), Fire);
        Assert.True(PowerUpManager.generateBulletPower);
    }

    [Fact]
    public void AboveTheLimitASpeedRaiseMayStillBeGranted()
    {
        rig.Power.bulletCount = 11;
        rig.Power.BulletPowerCollect();
        Assert.Equal((11, 2.0f), Fire);
        Assert.False(PowerUpManager.generateBulletPower);
        rig.Game.Seconds(10.1);
        Assert.Equal((11, 1.0f), Fire);
        Assert.False(PowerUpManager.generateBulletPower);
    }

    [Fact]
    public void QuitDuringRaisesSetsThreeAndTwoAndTheStoppedRaisesNeverTakeBack()
    {
        rig.Power.BulletPowerCollect();
        rig.Power.BulletPowerCollect();
        Assert.Equal((5, 2.0f), Fire);

        PausePanel.OnQuit();
        Assert.Equal((2, 3.0f), Fire);
        rig.Game.Seconds(12);
        Assert.Equal((2, 3.0f), Fire);
    }
}
