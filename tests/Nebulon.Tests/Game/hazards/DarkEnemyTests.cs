/*
 * Brings dark enemies into a running scene and checks their entry, flight, lifetime, rate and
 * contacts. Entry and flight tests ask the manager for enemies by calling GenerateDarkEnemy by
 * name with no delay, then run frames so that the call takes effect. Tests of lifetime and contact
 * clone the manager's template at a chosen point instead, which avoids the random side. The rate
 * test goes through whole games with the Screens helpers and counts arrivals with a
 * DarkEnemyWatch. Many tests set the time scale or the ship's state, which the frames that follow
 * depend on.
 */
namespace Nebulon.Tests.DarkEnemies;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;
using Nebulon.Tests.Interface;

/// <summary>Dark enemies on the real main scene: where they come in, how they fly, when they go, how often they come
/// however many games were played, and what touching one does.</summary>
public sealed class DarkEnemyTests : IDisposable
{
    private const double Frame = GameHarness.Step;

    private readonly GameHarness game = new();

    public DarkEnemyTests()
    {
        game.Frames(2);
    }

    public void Dispose() => game.Dispose();

    private DarkEnemyManager Manager => game.Find<DarkEnemyManager>("DarkEnemy");

    private static Vector3 Corner => UIManager.screenTopRightCorner;

    /// <summary>
    /// A vector of almost no length gives zero instead of a division by zero. That matters for a
    /// ship at the origin, where only the enemy's own direction is left in the flight formula.
    /// </summary>
    private static Vector3 Unit(Vector3 v) => v.Length() > 0.00001f ? Vector3.Normalize(v) : Vector3.Zero;

    [Fact]
    public void EachSideIsDrawnAThirdOfTheTimeAndItsEntryIsWhollyOutsideTheScreen()
    {
        var size = Manager.darkEnemy.transform.LossyScale;
        var (w, h) = (size.X * 0.5f, size.Y * 0.5f);
        var counts = new int[4];
        var spread = new List<float>[4] { new(), new(), new(), new() };
        for (var i = 0; i < 600; i++)
        {
            // Enemies from earlier passes may still be alive, so the new one is found as the only
            // one missing from this set.
            var before = DarkEnemyWatch.Live(game).ToHashSet();
            Manager.CallLater("GenerateDarkEnemy", 0f);
            game.Frames();
            var enemy = Assert.Single(DarkEnemyWatch.Live(game), e => !before.Contains(e));
            var p = enemy.transform.Position;
            var section = Manager.section;
            counts[section]++;
            Assert.Equal(0f, p.Z);
            switch (section)
            {
                case 1:
                    // Above the top edge, anywhere across.
                    Assert.Equal(Corner.Y + h, p.Y, 5);
                    // The whole width must fit between the screen's sides: with the corner at X 3
                    // and a half width of 0.5, the centre may lie from -2.5 to 2.5.
                    Assert.InRange(p.X, w - Corner.X, Corner.X - w);
                    spread[1].Add(p.X);
                    break;
                case 2:
                    // Side 2 comes in from the right.
                    Assert.Equal(Corner.X + w, p.X, 5);
                    Assert.InRange(p.Y, h - Corner.Y, Corner.Y - h);
                    spread[2].Add(p.Y);
                    break;
                case 3:
                    Assert.Equal(-Corner.X - w, p.X, 5);
                    Assert.InRange(p.Y, h - Corner.Y, Corner.Y - h);
                    spread[3].Add(p.Y);
                    break;
                default:
                    Assert.Fail($"section {section}");
                    break;
            }

            // No rotation at the start, and no parent.
            Assert.Equal(0f, enemy.transform.LocalRotation);
            Assert.Null(enemy.transform.Parent);
        }

        Assert.Equal(0, counts[0]);
        for (var s = 1; s <= 3; s++)
        {
            // Each side expects 200 of the 600 draws, and 40 either way is about three and a half
            // standard deviations.
            Assert.InRange(counts[s], 160, 240);
            var half = s == 1 ? Corner.X - w : Corner.Y - h;
            // Entries must come within 0.8 of both ends of their range. With a half length of 2,
            // the lowest must be under -1.2 and the highest over 1.2.
            Assert.True(spread[s].Min() < 0.8f - half && spread[s].Max() > half - 0.8f, $"side {s} entries bunch up");
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -3f)]
    [InlineData(-2.5f, 4.5f)]
    public void WithTheShipShownEachEnemyFliesThreeTimesTheDifferenceOfTheTwoDirections(float shipX, float shipY)
    {
        var ship = new Vector3(shipX, shipY, 0f);
        Ship.Instance.transform.Position = ship;

        // Paused, so the enemies stay where they came in while their flight is read.
        game.Clock.TimeScale = 0f;
        for (var i = 0; i < 60; i++)
        {
            Manager.CallLater("GenerateDarkEnemy", 0f);
        }

        game.Frames(2);
        var enemies = DarkEnemyWatch.Live(game).ToList();
        Assert.Equal(60, enemies.Count);
        foreach (var enemy in enemies)
        {
            var v = enemy.gameObject.GetComponent<Rigidbody2D>()!.velocity;
            var e = enemy.transform.Position;
            // For a ship at (1, -3) and an enemy at (0, 5.4) the unit vectors are about (0.316,
            // -0.949) and (0, 1), which gives a velocity near (0.949, -5.846). The ship's distance
            // from the origin does not matter, only its direction.
            var expected = 3f * (Unit(ship) - Unit(e));
            Assert.Equal(expected.X, v.X, 4);
            Assert.Equal(expected.Y, v.Y, 4);
            Assert.Equal(MathF.Abs(v.Y), enemy.speedY);
            // Two unit vectors differ by at most 2, so three times that caps the speed at 6; the
            // rest is a margin for rounding.
            Assert.InRange(v.Length(), 0f, 6.0001f);
            if (ship == Vector3.Zero)
            {
                // Straight at the centre at 3 units a second.
                Assert.Equal(3f, v.Length(), 4);
                Assert.True(Vector2.Dot(v, new Vector2(e.X, e.Y)) < 0f);
            }
        }
    }

    [Fact]
    public void WithTheShipHiddenEachEnemyDriftsAtRandomWithinFiveUnitsASecondEachWay()
    {
        Ship.Instance.gameObject.SetActive(false);
        game.Clock.TimeScale = 0f;
        for (var i = 0; i < 300; i++)
        {
            Manager.CallLater("GenerateDarkEnemy", 0f);
        }

        game.Frames(2);
        var velocities = DarkEnemyWatch.Live(game).Select(e => e.gameObject.GetComponent<Rigidbody2D>()!.velocity).ToList();
        Assert.Equal(300, velocities.Count);
        Assert.All(velocities, v =>
        {
            Assert.InRange(v.X, -5f, 5f);
            Assert.InRange(v.Y, -5f, 5f);
        });
        // If the draw is even over -5 to 5, a tenth of it lies beyond 4 at either end, so 300
        // enemies that all miss one end would point to a narrower range.
        Assert.True(velocities.Min(v => v.X) < -4f && velocities.Max(v => v.X) > 4f);
        Assert.True(velocities.Min(v => v.Y) < -4f && velocities.Max(v => v.Y) > 4f);
    }

    [Theory]

    // Straight down from the top at 3 a second: gone after 11 / 3 s.
    [InlineData(0f, 5.4f)]

    // Level from the side, never getting any lower: gone after as many seconds as it has units to fly.
    [InlineData(3.2125f, 0f)]
    public void AnEnemyGoesAfterItsVerticalDistanceAtItsOwnSpeedAndNotWhilePaused(float x, float y)
    {
        Ship.Instance.transform.Position = Vector3.Zero;
        var enemy = game.Scene.Clone(Manager.darkEnemy, new Vector3(x, y, 0f)).GetComponent<DarkEnemy>()!;
        game.Frames();
        // The enemy was already there when the frame above ran, so its life is counted from one
        // frame earlier.
        var start = game.Clock.Time - Frame;
        // The same number is read as a distance when the enemy moves vertically and as seconds
        // when it does not: 11 gives 11 / 3 seconds at a speed of 3, and 11 seconds for level
        // flight, where dividing would give infinity.
        var life = enemy.speedY > 0f ? enemy.destroyAfterSeconds / enemy.speedY : enemy.destroyAfterSeconds;
        Assert.True(float.IsFinite(life) && life < 60f, $"lives {life} s");

        game.Seconds(life * 0.5);
        // Half the life is already used up, so thirty seconds at time scale 0 would end the enemy
        // if its timer ignored the pause.
        game.Clock.TimeScale = 0f;
        game.Seconds(30);
        Assert.False(enemy.gameObject.IsDestroyed);
        game.Clock.TimeScale = 1f;

        while (!enemy.gameObject.IsDestroyed && game.Clock.Time - start < life + 1)
        {
            game.Frames();
        }

        Assert.True(enemy.gameObject.IsDestroyed);
        Assert.InRange(game.Clock.Time - start, life - Frame, life + (2 * Frame));

        // It was out of sight when it went.
        var p = enemy.transform.Position;
        // Being past one edge is enough. Falling 11 units from 5.4 ends at -5.6, while the level
        // flight leaves by the side and keeps its height.
        Assert.True(MathF.Abs(p.Y) > Corner.Y || MathF.Abs(p.X) > Corner.X, $"vanished in view at {p}");
    }

    [Fact]
    public void OneEnemyComesEachPeriodHoweverManyGamesWereStartedAndRestarted()
    {
        Manager.generateAfterSeconds = 1f;
        var delay = UIManager.Instance.animationTime;
        var watch = new DarkEnemyWatch(game);
        var start = game.Clock.Time;
        Screens.TouchShip(game);

        // The first enemy half a period after the slides, then one a period.
        watch.Seconds(delay + 3.25);
        // Arrivals are due 0.5, 1.5 and 2.5 seconds after the slides, and the next at 3.5 lies
        // outside the 3.25 watched.
        Assert.Equal(3, watch.Between(start, game.Clock.Time));
        Assert.InRange(watch.Arrivals[0] - start, delay + 0.5, delay + 0.5 + (3 * Frame));

        // Five games lost and restarted, then one lost and left for home, and a new game from there.
        for (var round = 0; round < 6; round++)
        {
            Screens.LoseShip(game);
            watch.Seconds(1);
            if (round < 5)
            {
                GameManager.Instance.RestartGame();
                watch.Seconds(delay + 1.5);
            }
            else
            {
                GameManager.Instance.OnHome();
                watch.Seconds(1);
                Screens.TouchShip(game);
            }
        }

        // The new game's generator replaced every earlier one: one a period again, its first half a period in.
        var last = game.Clock.Time;
        watch.Seconds(delay + 4.75);
        // The window takes in arrivals due at 0.5, 1.5, 2.5, 3.5 and 4.5, with a quarter second to
        // spare at both ends. A generator surviving from an earlier game would add its own and
        // push the count over five.
        Assert.Equal(5, watch.Between(last + delay + 0.25, last + delay + 4.75));
    }

    [Fact]
    public void TouchingAnEnemyInPlayCostsTheShipLifeButNotOnTheHomeScreen()
    {
        var ship = Ship.Instance;
        var enemy = game.Scene.Clone(Manager.darkEnemy, ship.transform.Position);
        game.Frames();
        // Stopped only after a frame has run, because the enemy is given its flight in that frame
        // and would overwrite an earlier value.
        enemy.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
        game.Frames(3);
        Assert.Equal(ship.initialLife, ship.life);

        // The game starts with the enemy still on the ship.
        Screens.TouchShip(game);
        // Life falls by a single decrement, although the two have overlapped since before the
        // start.
        Assert.Equal(ship.initialLife - ship.lifeDecrement, ship.life);
        Assert.False(enemy.IsDestroyed);
    }

    [Fact]
    public void ABulletStopsOnAnEnemyThatItDoesNotHarm()
    {
        Screens.TouchShip(game);
        var enemy = game.Scene.Clone(Manager.darkEnemy, new Vector3(-1.5f, 2f, 0f));
        game.Frames();
        enemy.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;

        // Starts 1.5 units straight below the halted enemy, so flying upward brings it into
        // contact within the ten frames.
        var bullet = game.Scene.Clone(GameManager.Instance.bullet.gameObject, new Vector3(-1.5f, 0.5f, 0f));
        game.Frames(10);
        Assert.True(bullet.IsDestroyed, "the bullet flew on through the enemy");
        Assert.False(enemy.IsDestroyed);
    }

    [Fact]
    public void AnEnemyPassesThroughARockThatAnyContactWouldBreak()
    {
        Screens.TouchShip(game);
        var p = new Vector3(2.2f, 1.5f, 0f);
        var rock = game.Scene.Clone(LevelManager.Instance.asteroidList[0], p);
        game.Frames();
        var asteroid = rock.GetComponent<Asteroid>()!;
        asteroid.rigidbody.velocity = Vector2.Zero;
        // A rock at zero life breaks on any contact, and its collider is switched on by hand since
        // it has not fallen far enough to do so itself. Its survival therefore shows that the
        // enemy makes no contact with it at all.
        asteroid.life = 0;
        asteroid.asteroidCollider.Enabled = true;

        game.Scene.Clone(Manager.darkEnemy, p);
        game.Frames(3);
        Assert.False(rock.IsDestroyed);
    }
}
