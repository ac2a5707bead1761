namespace Nebulon.Tests.PowerUps;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;
using PlayerShip = Nebulon.Game.Ship;

/// <summary>The real main scene on its home screen, with the power-up templates at hand: clones of them placed where
/// a test wants, on the ship for a pickup or clear of it, and a look at what is in the scene.</summary>
public sealed class PowerUpRig : IDisposable
{
    public PowerUpRig(ulong seed = 7)
    {
        Game = new GameHarness(seed);
        Game.Frames(2);
    }

    public GameHarness Game { get; }

    public PowerUpManager Manager => PowerUpManager.Instance;

    public PlayerShip Ship => PlayerShip.Instance;

    public Vector3 ShipPosition => Ship.transform.Position;

    public RandomSource Random => Game.Engine.Random;

    /// <summary>A clone of a template at a world position, standing still.</summary>
    public GameObject Put(GameObject template, Vector3 at) => Game.Scene.Clone(template, at);

    /// <summary>A clone of a collectible on the ship; the next frame's physics has the ship take it.</summary>
    public GameObject PutOnShip(GameObject template) => Put(template, ShipPosition);

    /// <summary>Takes a collectible the way a player does: a clone of it touches the ship for a frame.</summary>
    public GameObject Take(GameObject template)
    {
        var obj = PutOnShip(template);
        Game.Frames();
        return obj;
    }

    /// <summary>An asteroid-tagged body that touches the ship for one frame and goes away.</summary>
    public void AsteroidTouch()
    {
        var rock = new GameObject("Fixture-Asteroid") { tag = Tags.Asteroid, layer = Layers.Asteroid };
        rock.transform.LocalPosition = ShipPosition;
        rock.AddComponent(new CircleCollider2D { radius = 0.2f, isTrigger = true });
        Game.Scene.Load(rock);
        Game.Frames();
        rock.Destroy();
    }

    /// <summary>The live root objects with a tag.</summary>
    public List<GameObject> Live(string tag)
        => Game.Scene.Roots.Where(r => r.CompareTag(tag) && !r.IsDestroyed).ToList();

    /// <summary>The live root objects with a name.</summary>
    public List<GameObject> Named(string name)
        => Game.Scene.Roots.Where(r => r.name == name && !r.IsDestroyed).ToList();

    /// <summary>The shields now round the ship.</summary>
    public List<GameObject> Shields()
        => Ship.transform.Children.Select(c => c.gameObject).Where(g => g.GetComponent<Shield>() != null && !g.IsDestroyed).ToList();

    /// <summary>Starts the generator by itself, with no game and so no rocks: only the generator draws.</summary>
    public void RunGeneratorAlone(int delay, float shield, float bomb, float bullet)
    {
        Manager.delay = delay;
        Manager.shieldProbability = shield;
        Manager.bombProbability = bomb;
        Manager.bulletProbability = bullet;
        Manager.StartPowerUpGenerator();
    }

    /// <summary>Runs the game frame by frame for <paramref name="seconds"/> and returns each collectible that showed
    /// up, with the game time of the frame it was first seen in and where it was then, in order.</summary>
    public List<(double Time, GameObject Power, Vector3 At)> WatchPowerUps(double seconds)
    {
        var seen = new HashSet<GameObject>(Game.Scene.Roots.Where(IsPowerUp));
        var found = new List<(double, GameObject, Vector3)>();
        var frames = (int)Math.Ceiling((seconds / GameHarness.Step) - 1e-6);
        for (var i = 0; i < frames; i++)
        {
            Game.Frames();
            foreach (var root in Game.Scene.Roots)
            {
                if (IsPowerUp(root) && seen.Add(root))
                {
                    found.Add((Game.Clock.Time, root, root.transform.Position));
                }
            }
        }

        return found;
    }

    public void Dispose() => Game.Dispose();

    private static bool IsPowerUp(GameObject obj)
        => obj.CompareTag(Tags.ShieldCollect) || obj.CompareTag(Tags.BombCollect) || obj.CompareTag(Tags.BulletCollect);
}
