namespace Nebulon.Balance;

using System.Numerics;
using Nebulon.Game;

/// <summary>What a player sees in one frame: the ship, the hazards and the collectibles. Bots decide on a sight that
/// is a few frames old, as a person reacts to what the eyes took in a moment ago.</summary>
public sealed class Sight
{
    public long Frame;

    /// <summary>Whether the ship is on the screen (it is gone from the game over on).</summary>
    public bool ShipVisible;

    public Vector2 Ship;

    /// <summary>Radius of the ship's hull, world units.</summary>
    public float ShipRadius;

    /// <summary>Whether the ship stayed put since the last look: it has finished sliding in.</summary>
    public bool ShipSettled;

    /// <summary>Speed of the bullets now in flight (world units per second), or 0 when none is.</summary>
    public float BulletSpeed;

    public List<Seen> Hazards { get; } = new();

    public List<Seen> Pickups { get; } = new();

    /// <summary>Takes in the scene as it stands after a frame.</summary>
    public void Take(FieldScan scan, long frame, Vector2? lastShip)
    {
        Frame = frame;
        Hazards.Clear();
        Pickups.Clear();
        var ship = Game.Ship.Instance;
        ShipVisible = ship != null && ship.gameObject.ActiveInHierarchy;
        if (ship != null)
        {
            var p = ship.transform.Position;
            Ship = new Vector2(p.X, p.Y);
            ShipRadius = Radius(ship.gameObject);
        }

        ShipSettled = lastShip is { } last && Vector2.DistanceSquared(last, Ship) < 1e-8f;
        foreach (var rock in scan.Rocks)
        {
            var p = rock.transform.Position;
            Hazards.Add(new Seen
            {
                Kind = SeenKind.Rock,
                Position = new Vector2(p.X, p.Y),
                Velocity = rock.rigidbody?.velocity ?? Vector2.Zero,
                Radius = Radius(rock.gameObject),
                Life = rock.life,
                Solid = rock.asteroidCollider?.Enabled ?? false,
            });
        }

        foreach (var enemy in scan.DarkEnemies)
        {
            var p = enemy.transform.Position;
            Hazards.Add(new Seen
            {
                Kind = SeenKind.DarkEnemy,
                Position = new Vector2(p.X, p.Y),
                Velocity = enemy.GetComponent<Nebulon.Platform.Rigidbody2D>()?.velocity ?? Vector2.Zero,
                Radius = Radius(enemy),
                Solid = true,
            });
        }

        foreach (var (obj, kind) in scan.Pickups)
        {
            var p = obj.transform.Position;
            Pickups.Add(new Seen
            {
                Kind = kind,
                Position = new Vector2(p.X, p.Y),
                Velocity = obj.GetComponent<Nebulon.Platform.Rigidbody2D>()?.velocity ?? Vector2.Zero,
                Radius = Radius(obj),
                Solid = true,
            });
        }

        BulletSpeed = 0f;
        if (scan.Bullets.Count > 0)
        {
            BulletSpeed = (scan.Bullets[^1].GetComponent<Nebulon.Platform.Rigidbody2D>()?.velocity ?? Vector2.Zero).Length();
        }
    }

    public void CopyFrom(Sight other)
    {
        Frame = other.Frame;
        ShipVisible = other.ShipVisible;
        Ship = other.Ship;
        ShipRadius = other.ShipRadius;
        ShipSettled = other.ShipSettled;
        BulletSpeed = other.BulletSpeed;
        Hazards.Clear();
        Hazards.AddRange(other.Hazards);
        Pickups.Clear();
        Pickups.AddRange(other.Pickups);
    }

    private static float Radius(Nebulon.Platform.GameObject obj)
    {
        var c = obj.GetComponent<Nebulon.Platform.CircleCollider2D>();
        if (c == null)
        {
            return 0.3f;
        }

        c.GetWorldShape(out _, out _, out var r);
        return r;
    }
}
