/*
 * Touches the ship with asteroids and pickups on a rig, then compares its life, shields, picture
 * and the static damage flag with what the game should hold. A costly hit takes 10 of 100 life and
 * switches the flag off for 0.65 s, so tests that need another costly hit wait 0.7 s first. The
 * game ends either through the last hit, which raises the game-over event, or through a quit from
 * pause, which does not; a restart or a quit gives back a full ship.
 */
namespace Nebulon.Tests.Ship;

using Nebulon.Game;
using Nebulon.Platform;
using PlayerShip = Nebulon.Game.Ship;

/// <summary>The ship's life, the damage blink, the pickups and the two ways the ship's game ends.</summary>
public sealed class ShipHullTests : IDisposable
{
    private readonly ShipRig rig = new();

    /// <summary>
    /// The first press starts the game, and the release leaves the ship unheld, so the tests begin
    /// in a running game with no finger down.
    /// </summary>
    public ShipHullTests()
    {
        rig.Press();
        rig.Release();
    }

    public void Dispose() => rig.Dispose();

    private float LifeBar => UIManager.Instance.lifeBar.Value;

    /// <summary>
    /// Spawned explosions are counted by the name of the object they are made from.
    /// </summary>
    private string ExplosionName => rig.Ship.explosion.name;

    [Fact]
    public void TheTenthCostlyContactEndsTheGameOnceWithTheShipStillActiveForTheListeners()
    {
        var overs = new List<bool>();
        // The list records both facts at once: its length is how often the event was raised, and
        // each entry tells whether the ship was still active then.
        PlayerShip.OnGameOverEvent += () => overs.Add(rig.ShipObject.ActiveSelf);
        // Raises the level above zero, so that the zero checked at the end proves a reset.
        LevelManager.Instance.IncreaseLevel();
        for (var hit = 1; hit <= 10; hit++)
        {
            var bar = LifeBar;
            rig.AsteroidTouch();
            Assert.Equal(100 - (10 * hit), rig.Ship.life);
            Assert.Equal(bar - 10, LifeBar);
            if (hit < 10)
            {
                Assert.Empty(overs);
                // Outlasts the 0.65 s without damage; a shorter wait would make the next touch
                // free and break the count of ten.
                rig.Game.Seconds(0.7);
            }
        }

        Assert.Equal(new[] { true }, overs);
        Assert.False(rig.ShipObject.ActiveSelf);
        Assert.Equal(1, rig.Count(ExplosionName));
        Assert.Equal(0, LevelManager.Instance.level);

        // Out of every contact now.
        rig.AsteroidTouch();
        Assert.Equal(0, rig.Ship.life);
        Assert.Single(overs);
    }

    /// <summary>
    /// The change falls between the sixth hit, at 40, and the seventh, at 30, as a third of 100 is
    /// about 33.
    /// </summary>
    [Fact]
    public void TheLifeBarWarnsBelowAThirdOfTheLifeAndARestartTurnsItBack()
    {
        var ui = UIManager.Instance;
        var warned = new List<(int Life, bool Warning)>();
        for (var hit = 1; hit <= 10; hit++)
        {
            rig.AsteroidTouch();
            warned.Add((rig.Ship.life, ui.lifeBarFill!.sprite == ui.lifeBarLowSprite));
            rig.Game.Seconds(0.7);
        }

        Assert.Equal([(90, false), (80, false), (70, false), (60, false), (50, false), (40, false), (30, true), (20, true), (10, true), (0, true)], warned);
        // If both sprites were the same object, the comparison inside the loop could not tell a
        // warning from a normal bar.
        Assert.NotSame(ui.lifeBarFillSprite, ui.lifeBarLowSprite);

        rig.Game.Seconds(2);
        GameManager.Instance.RestartGame();
        Assert.Same(ui.lifeBarFillSprite, ui.lifeBarFill!.sprite);
    }

    /// <summary>
    /// Two rocks in one step cost 10 together. Touches at roughly 0.3 and 0.55 s are free, and the
    /// one at about 0.75 s costs again, which also shows that a free touch does not restart the
    /// 0.65 s.
    /// </summary>
    [Fact]
    public void HitsDuringTheBlinkOrInTheSameStepCostNothing()
    {
        var first = rig.Place("Asteroid", Layers.Asteroid);
        var second = rig.Place("Asteroid", Layers.Asteroid);
        rig.Game.Frames();
        first.Destroy();
        second.Destroy();
        Assert.Equal(90, rig.Ship.life);

        rig.Game.Seconds(0.3);
        rig.AsteroidTouch();
        rig.Game.Seconds(0.25);
        rig.AsteroidTouch();
        Assert.Equal(90, rig.Ship.life);

        rig.Game.Seconds(0.2);
        rig.AsteroidTouch();
        Assert.Equal(80, rig.Ship.life);
    }

    [Fact]
    public void TheBlinkIsSixHideAndShowCyclesAndDamageReturnsAfterPointSixFiveSeconds()
    {
        var image = rig.Ship.shipImage;
        rig.AsteroidTouch();
        var hitAt = rig.Game.Clock.Time;
        Assert.False(PlayerShip.damageActive);
        Assert.False(image.ActiveSelf);

        // The picture is already hidden when the touch returns, so the first hide is counted here
        // and the loop counts only later changes.
        int hides = 1, shows = 0;
        var shown = false;
        double? armedAt = null;
        for (var i = 0; i < 60; i++)
        {
            rig.Game.Frames();
            if (image.ActiveSelf != shown)
            {
                shown = image.ActiveSelf;
                if (shown)
                {
                    shows++;
                }
                else
                {
                    hides++;
                }
            }

            // Only the first frame with damage back on is kept, while the loop runs on for its
            // full second to catch any extra blink.
            if (armedAt == null && PlayerShip.damageActive)
            {
                armedAt = rig.Game.Clock.Time;
            }
        }

        Assert.Equal((6, 6), (hides, shows));
        Assert.True(image.ActiveSelf);
        Assert.NotNull(armedAt);
        // The flag is read only after whole frames, so it may be seen up to one step late; the
        // thousandths allow for rounding.
        Assert.InRange(armedAt.Value - hitAt, 0.65 - 1e-3, 0.65 + GameHarness.Step + 1e-3);
    }

    [Fact]
    public void AHitThatEndsTheGameDoesNotBlinkAndRestartBringsBackAFullShip()
    {
        // Leaves one hit's worth of life, so a single touch takes it to 0.
        rig.Ship.life = 10;
        rig.AsteroidTouch();
        Assert.False(rig.ShipObject.ActiveSelf);
        Assert.True(rig.Ship.shipImage.ActiveSelf);
        Assert.True(PlayerShip.damageActive);

        GameManager.Instance.RestartGame();
        Assert.True(rig.ShipObject.ActiveSelf);
        Assert.Equal((100, 0, true), (rig.Ship.life, rig.Ship.shieldCount, PlayerShip.damageActive));
    }

    [Fact]
    public void CollectiblesAreTakenDuringABlink()
    {
        rig.AsteroidTouch();
        var count = rig.Power.bulletCount;
        var bullet = rig.Place("BulletCollect", Layers.Pickup);
        var shield = rig.Place("ShieldCollect", Layers.Pickup);
        rig.Game.Frames();

        Assert.True(bullet.IsDestroyed);
        Assert.True(shield.IsDestroyed);
        Assert.Equal(count + 1, rig.Power.bulletCount);
        Assert.Equal(1, rig.Ship.shieldCount);
        // Damage still being off proves that both pickups were taken within the blink and did not
        // cut it short.
        Assert.False(PlayerShip.damageActive);
        Assert.Contains(rig.ShipObject.transform.Children, c => c.gameObject.name == rig.Ship.shield.gameObject.name);

        var second = rig.Place("ShieldCollect", Layers.Pickup);
        rig.Game.Frames();
        Assert.True(second.IsDestroyed);
        Assert.Equal(2, rig.Ship.shieldCount);
    }

    [Fact]
    public void QuitFromPauseGivesAFullShipWithNoShieldsDamageArmedAndLevelZero()
    {
        var overs = 0;
        PlayerShip.OnGameOverEvent += () => overs++;
        rig.Game.Seconds(0.7);
        rig.AsteroidTouch();
        rig.Game.Seconds(0.7);
        rig.AsteroidTouch();
        rig.Place("ShieldCollect", Layers.Pickup);
        rig.Place("BulletCollect", Layers.Pickup);
        rig.Game.Frames();
        LevelManager.Instance.IncreaseLevel();
        // Counted just before the quit, so the one more expected afterwards is the quit's own
        // explosion.
        var explosions = rig.Count(ExplosionName);

        // In the middle of the second blink.
        PausePanel.OnQuit();
        Assert.True(rig.ShipObject.ActiveSelf);
        // Damage is on again straight after the quit, although the blink begun by the second touch
        // has not finished.
        Assert.Equal((100, 0, true), (rig.Ship.life, rig.Ship.shieldCount, PlayerShip.damageActive));
        Assert.Equal(0, LevelManager.Instance.level);
        Assert.Equal(explosions + 1, rig.Count(ExplosionName));
        Assert.Equal((3.0f, 2), (rig.Power.fireSpeed, rig.Power.bulletCount));
        // The listener was never called, so code that waits for the game-over event does not hear
        // of a quit.
        Assert.Equal(0, overs);

        // The blink goes on at home and ends with the picture shown.
        rig.Game.Seconds(0.7);
        Assert.True(rig.Ship.shipImage.ActiveSelf);
        Assert.True(PlayerShip.damageActive);
    }
}
