/*
 * Runs each collectible test in the real main scene through a PowerUpRig, built afresh for each
 * test case and disposed after it. A test clones the manager's templates into the scene, steps the
 * game clock or leaves play, and then reads IsDestroyed and positions off the clones it kept. Most
 * clones sit clear of the ship so that no pickup ends them early; only the bomb test puts one on
 * it.
 */
namespace Nebulon.Tests.PowerUps;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The collectibles: their 15 s on the screen, their clearing when play is left, and the bomb going off
/// when the ship takes it.</summary>
public sealed class CollectibleTests : IDisposable
{
    private const double Frame = GameHarness.Step;

    private static readonly Vector3 ClearOfTheShip = new(0f, 2f, 0f);

    private readonly PowerUpRig rig = new();

    public void Dispose() => rig.Dispose();

    public static TheoryData<string> Kinds => new() { "ShieldCollect", "BombCollect", "BulletCollect" };

    public static TheoryData<LeaveBy> Exits => new() { LeaveBy.Restart, LeaveBy.Home, LeaveBy.Quit };

    /// <summary>
    /// The theory passes tags because its static data exists before any rig does; the template is
    /// looked up here, on the instance. A tag without its own arm falls through to the bullet
    /// collectible.
    /// </summary>
    private GameObject Template(string tag) => tag switch
    {
        "ShieldCollect" => rig.Manager.shieldCollectible,
        "BombCollect" => rig.Manager.bombCollectible,
        _ => rig.Manager.bulletCollectible,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ACollectibleLastsFifteenSecondsOfGameTimeThatStandStillWhilePaused(string tag)
    {
        var power = rig.Put(Template(tag), ClearOfTheShip);
        rig.Game.Seconds(5);
        // The 30 s spent paused are twice the lifetime, so a timer that ignored the time scale
        // would have run out.
        rig.Game.Clock.TimeScale = 0;
        rig.Game.Seconds(30);
        Assert.False(power.IsDestroyed);
        Assert.Equal(ClearOfTheShip, power.transform.Position);

        rig.Game.Clock.TimeScale = 1;
        // With 5 s already used, this stops three frames short of 15 s; the five frames after it
        // end two frames past.
        rig.Game.Seconds(10 - (3 * Frame));
        Assert.False(power.IsDestroyed);
        rig.Game.Seconds(5 * Frame);
        Assert.True(power.IsDestroyed);
    }

    [Theory]
    [MemberData(nameof(Exits))]
    public void LeavingPlayClearsEveryCollectibleAtOnce(LeaveBy exit)
    {
        GameManager.StartGame();
        var powers = new[]
        {
            rig.Put(rig.Manager.shieldCollectible, ClearOfTheShip),
            rig.Put(rig.Manager.bombCollectible, ClearOfTheShip + Vector3.UnitX),
            rig.Put(rig.Manager.bulletCollectible, ClearOfTheShip - Vector3.UnitX),
        };
        rig.Game.Frames();

        GameHarness.Leave(exit);

        Assert.All(powers, p => Assert.True(p.IsDestroyed));
    }

    [Fact]
    public void AtGameOverTheCollectiblesStayAndKeepDrifting()
    {
        GameManager.StartGame();
        var power = rig.Put(rig.Manager.shieldCollectible, ClearOfTheShip);
        power.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0f, -1f);
        // A rock's touch costs 10 life, so this one loses the ship and ends the game.
        rig.Ship.life = 10;
        rig.AsteroidTouch();
        Assert.False(rig.Ship.gameObject.ActiveSelf);

        var y = power.transform.Position.Y;
        rig.Game.Seconds(1);
        Assert.False(power.IsDestroyed);
        // At one unit a second it falls one unit; the 0.02 leaves room for about one frame's
        // drift.
        Assert.InRange(y - power.transform.Position.Y, 1f - 0.02f, 1f + 0.02f);
    }

    [Fact]
    public void TakingABombLeavesOneShockwaveAndOneExplosionWhereItWasAndPausesTheRocksForTwoSeconds()
    {
        LevelManager.Instance.minCount = 1;
        LevelManager.Instance.maxCount = 1;
        AsteroidsManager.Instance.generateAfterSeconds = 1f;
        GameManager.StartGame();
        rig.Game.Seconds(UIManager.Instance.animationTime + 0.6);
        // Kept as an index too: the watch lists these rocks first, so Arrivals[rocks] is the first
        // new one.
        var rocks = Hazards.AsteroidWatch.Live().Count();
        Assert.True(rocks > 0);
        // Counted beforehand, so the check is for one more explosion and not for a total.
        var explosions = rig.Named(rig.Ship.explosion.name).Count;

        var bomb = rig.PutOnShip(rig.Manager.bombCollectible);
        var at = bomb.transform.Position;
        var watch = new Hazards.AsteroidWatch(rig.Game);
        watch.Seconds(Frame);
        var takenAt = rig.Game.Clock.Time;

        Assert.True(bomb.IsDestroyed);
        var wave = Assert.Single(rig.Live("BombWave"));
        Assert.Equal(at, wave.transform.Position);
        var blasts = rig.Named(rig.Ship.explosion.name);
        Assert.Equal(explosions + 1, blasts.Count);
        Assert.Equal(at, blasts[^1].transform.Position);

        // The rocks already falling were noted when the watch began; the next wave comes two seconds plus half a period after the bomb.
        watch.Seconds(3);
        // With a 1 s period, a 2 s pause and half a period still to run, the rock is due at 2.5 s,
        // up to three frames late.
        Assert.InRange(watch.Arrivals[rocks] - takenAt, 2.5 - 1e-6, 2.5 + (3 * Frame));
    }
}
