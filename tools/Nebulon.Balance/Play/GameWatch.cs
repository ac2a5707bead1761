namespace Nebulon.Balance;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// Keeps the statistics of one game by watching it, as a spectator would: the score and level shown, the life bar
/// going down (and what touched the ship when it did), the collectibles that vanish on the ship before their time,
/// the bullets leaving the ship and the numbers on the rocks going down. It changes nothing in the game.
/// </summary>
public sealed class GameWatch
{
    /// <summary>A collectible lives 15 s; one that goes sooner was taken.</summary>
    private const double PickupLife = 14.9;

    private readonly GameRecord record;
    private HashSet<GameObject> bullets = new(ReferenceEqualityComparer.Instance);
    private HashSet<GameObject> bulletsNow = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, (double Since, SeenKind Kind)> pickups = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> gone = new();
    private readonly Dictionary<Asteroid, int> rockLife = new(ReferenceEqualityComparer.Instance);
    private readonly List<Asteroid> rocksGone = new();
    private double startTime;
    private int lastLife = int.MinValue;

    public GameWatch(GameRecord record)
    {
        this.record = record;
    }

    /// <summary>Whether the press on the ship has started a game.</summary>
    public bool Started { get; private set; }

    /// <summary>Whether the game has ended in a game over.</summary>
    public bool Over { get; private set; }

    /// <summary>Game seconds since the game started.</summary>
    public double Seconds { get; private set; }

    /// <summary>Takes in the frame just run.</summary>
    public void Observe(Engine engine, FieldScan scan)
    {
        var clock = engine.Clock;
        if (!Started)
        {
            if (!GameManager.gameStarted)
            {
                return;
            }

            Started = true;
            startTime = clock.Time - clock.DeltaTime;
        }

        var ship = Ship.Instance;
        Seconds = clock.Time - startTime;
        record.Seconds = Seconds;
        var level = LevelManager.Instance.level;
        record.SecondsPerLevel[Math.Clamp(level, 0, GameRecord.Levels - 1)] += clock.DeltaTime;
        record.LevelReached = Math.Max(record.LevelReached, level);
        record.Score = ScoreManager.Instance.score;
        Damage(ship, scan);
        Bullets(scan);
        Rocks(scan);
        Pickups(scan, clock.Time);
        if (!ship.gameObject.ActiveSelf)
        {
            Over = true;
        }
    }

    private void Damage(Ship ship, FieldScan scan)
    {
        if (lastLife == int.MinValue)
        {
            lastLife = ship.life;
        }

        var lost = lastLife - ship.life;
        lastLife = ship.life;
        if (lost <= 0 || ship.lifeDecrement <= 0)
        {
            return;
        }

        // The hit came from whatever rock-tagged thing touches the hull now: the nearest edge to the ship.
        var hits = (lost + ship.lifeDecrement - 1) / ship.lifeDecrement;
        var at = ship.transform.Position;
        var nearestRock = float.MaxValue;
        foreach (var rock in scan.Rocks)
        {
            nearestRock = MathF.Min(nearestRock, Gap(rock.gameObject, at));
        }

        var nearestEnemy = float.MaxValue;
        foreach (var enemy in scan.DarkEnemies)
        {
            nearestEnemy = MathF.Min(nearestEnemy, Gap(enemy, at));
        }

        if (nearestEnemy < nearestRock)
        {
            record.DamageDarkEnemy += hits;
        }
        else
        {
            record.DamageRock += hits;
        }
    }

    private static float Gap(GameObject obj, Vector3 at)
    {
        var p = obj.transform.Position;
        var r = 0f;
        if (obj.GetComponent<CircleCollider2D>() is { } c)
        {
            c.GetWorldShape(out _, out _, out r);
        }

        return Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(at.X, at.Y)) - r;
    }

    private void Bullets(FieldScan scan)
    {
        bulletsNow.Clear();
        foreach (var b in scan.Bullets)
        {
            bulletsNow.Add(b);
            if (!bullets.Contains(b))
            {
                record.BulletsFired++;
            }
        }

        (bullets, bulletsNow) = (bulletsNow, bullets);
    }

    // Each step down of a rock's number is one bullet that hit it; a rock keeps its last number when it breaks.
    private void Rocks(FieldScan scan)
    {
        rocksGone.Clear();
        foreach (var (rock, life) in rockLife)
        {
            if (rock.life < life)
            {
                record.BulletsHit += life - rock.life;
            }

            if (rock.gameObject.IsDestroyed)
            {
                rocksGone.Add(rock);
            }
        }

        foreach (var rock in rocksGone)
        {
            rockLife.Remove(rock);
        }

        foreach (var rock in scan.Rocks)
        {
            rockLife[rock] = rock.life;
        }
    }

    private void Pickups(FieldScan scan, double now)
    {
        foreach (var (obj, kind) in scan.Pickups)
        {
            pickups.TryAdd(obj, (now, kind));
        }

        gone.Clear();
        foreach (var (obj, (since, kind)) in pickups)
        {
            if (!obj.IsDestroyed)
            {
                continue;
            }

            gone.Add(obj);
            if (now - since < PickupLife)
            {
                switch (kind)
                {
                    case SeenKind.Shield:
                        record.Shields++;
                        break;
                    case SeenKind.Bomb:
                        record.Bombs++;
                        break;
                    default:
                        record.BulletPowers++;
                        break;
                }
            }
        }

        foreach (var obj in gone)
        {
            pickups.Remove(obj);
        }
    }
}
