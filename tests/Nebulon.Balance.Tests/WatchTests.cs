namespace Nebulon.Balance.Tests;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The statistics are read off the real scene: what touches the ship is counted under its own cause, and a
/// collectible counts as taken only when it vanishes on the ship, not when its time runs out.</summary>
public sealed class WatchTests : IDisposable
{
    private readonly Engine engine = new(3, new MemorySettingsStore(), new MemoryLog(), new HeadlessBackend());
    private readonly FieldScan scan = new();
    private readonly GameRecord record = new();
    private readonly GameWatch watch;

    public WatchTests()
    {
        GameSetup.Register(engine, AssetCatalog.Default());
        engine.Scenes.LoadScene(MainScene.Name);
        watch = new GameWatch(record);
        Seconds(1.5);

        // A finger on the ship starts the game; it stays down and still.
        var hand = new Hand(engine, 9f);
        var ship = Ship.Instance.transform.Position;
        hand.Down(new Vector2(ship.X, ship.Y));
        Seconds(0.2);
        Assert.True(watch.Started);
    }

    private Scene Scene => engine.ActiveScene!;

    private static Vector3 ShipAt => Ship.Instance.transform.Position;

    [Fact]
    public void A_dark_enemy_and_a_rock_that_touch_the_ship_are_each_counted_under_their_cause()
    {
        var enemy = new GameObject("FixtureEnemy") { tag = Tags.Asteroid, layer = Layers.Enemy };
        enemy.transform.LocalPosition = ShipAt;
        enemy.AddComponent(new CircleCollider2D { radius = 0.3f });
        Scene.Load(enemy);
        Seconds(0.1);
        enemy.Destroy();
        Assert.Equal((0, 1), (record.DamageRock, record.DamageDarkEnemy));

        // After the blink, a real rock of the level's first kind, its collider already on.
        Seconds(1);
        var rock = Scene.Clone(LevelManager.Instance.asteroidList[0], ShipAt);
        rock.transform.SetParent(AsteroidsManager.Instance.parent, worldPositionStays: true);
        rock.GetComponent<Asteroid>()!.asteroidCollider.Enabled = true;
        Seconds(0.1);
        Assert.Equal((1, 1), (record.DamageRock, record.DamageDarkEnemy));
        Assert.Equal(80, Ship.Instance.life);
    }

    [Fact]
    public void Collectibles_count_when_they_vanish_on_the_ship_and_not_when_their_time_runs_out()
    {
        // Only the fixtures below: the generator's own power-ups stay away.
        var powers = PowerUpManager.Instance;
        powers.StopAllRoutines();

        foreach (var (template, expected) in new[] { (powers.shieldCollectible, (1, 0, 0)), (powers.bombCollectible, (1, 1, 0)), (powers.bulletCollectible, (1, 1, 1)) })
        {
            // Seen on its way down first, as every collectible is, then on the ship.
            var power = Scene.Clone(template, ShipAt + new Vector3(0, 3f, 0));
            Seconds(0.05);
            power.transform.Position = ShipAt;
            Seconds(0.05);
            Assert.Equal(expected, (record.Shields, record.Bombs, record.BulletPowers));
        }

        // One of each far beside the ship's column: they fall past it and go after their 15 s.
        foreach (var template in new[] { powers.shieldCollectible, powers.bombCollectible, powers.bulletCollectible })
        {
            Scene.Clone(template, new Vector3(2.3f, 4f, 0));
        }

        Seconds(16);
        Assert.Equal((1, 1, 1), (record.Shields, record.Bombs, record.BulletPowers));
    }

    [Fact]
    public void Bullets_fired_and_hits_on_rocks_are_counted_from_the_bullets_and_the_rock_numbers()
    {
        // Half a second of fire: two bullets a volley, three volleys a second, none near a rock yet.
        var fired = record.BulletsFired;
        Seconds(1);
        Assert.InRange(record.BulletsFired - fired, 5, 8);
        Assert.Equal(0, record.BulletsHit);

        // A rock of 9 hits held just above the nose takes the bullets one by one.
        var rock = Scene.Clone(LevelManager.Instance.asteroidList[0], ShipAt + new Vector3(0, 2.5f, 0));
        rock.transform.SetParent(AsteroidsManager.Instance.parent, worldPositionStays: true);
        var asteroid = rock.GetComponent<Asteroid>()!;
        Seconds(0.05);
        asteroid.life = 9;
        asteroid.rigidbody.velocity = Vector2.Zero;
        asteroid.asteroidCollider.Enabled = true;
        Seconds(1);
        Assert.True(asteroid.life < 9);
        Assert.Equal(9 - asteroid.life, record.BulletsHit);
    }

    public void Dispose() => engine.Shutdown();

    private void Seconds(double s)
    {
        for (var i = 0; i < (int)Math.Round(s * 60); i++)
        {
            engine.Step(1.0 / 60.0);
            scan.Scan(Scene);
            watch.Observe(engine, scan);
        }
    }
}
