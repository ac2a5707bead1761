namespace Nebulon.Tests.Ship;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;
using PlayerShip = Nebulon.Game.Ship;

/// <summary>The real main scene with a player's finger on the ship, and small objects to touch it with.</summary>
public sealed class ShipRig : IDisposable
{
    public ShipRig(MemorySettingsStore? settings = null)
    {
        Game = new GameHarness(settings: settings);
        Game.Frames(2);
    }

    public GameHarness Game { get; }

    public PlayerShip Ship => PlayerShip.Instance;

    public GameObject ShipObject => PlayerShip.Instance.gameObject;

    public PowerManager Power => PowerManager.Instance;

    /// <summary>The bullets of the volleys now in the scene.</summary>
    public List<GameObject> Bullets()
    {
        var list = new List<GameObject>();
        foreach (var root in Game.Scene.Roots)
        {
            if (root.CompareTag(Tags.ShipBullet) && !root.IsDestroyed)
            {
                list.Add(root);
            }
        }

        return list;
    }

    /// <summary>Puts a finger down on the ship's centre and runs the frame that takes it.</summary>
    public void Press(int pointer = 0)
    {
        Game.PointerDown(ShipObject.transform.Position, pointer);
        Game.Frames();
    }

    public void Release(int pointer = 0)
    {
        Game.PointerUp(ShipObject.transform.Position, pointer);
        Game.Frames();
    }

    /// <summary>Runs <paramref name="frames"/> frames and returns every distinct bullet seen during them.</summary>
    public HashSet<GameObject> Watch(int frames)
    {
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < frames; i++)
        {
            Game.Frames();
            seen.UnionWith(Bullets());
        }

        return seen;
    }

    /// <summary>Places a small round object with <paramref name="tag"/> on the ship; the next frame's physics
    /// reports the contact.</summary>
    public GameObject Place(string tag, int layer, Vector3? at = null, float radius = 0.2f, bool trigger = true)
    {
        var obj = new GameObject("Fixture-" + tag) { tag = tag, layer = layer };
        obj.transform.LocalPosition = at ?? ShipObject.transform.Position;
        obj.AddComponent(new CircleCollider2D { radius = radius, isTrigger = trigger });
        Game.Scene.Load(obj);
        return obj;
    }

    /// <summary>One asteroid contact: an asteroid-tagged object touches the ship for a frame and goes away.</summary>
    public void AsteroidTouch()
    {
        var rock = Place("Asteroid", Layers.Asteroid);
        Game.Frames();
        rock.Destroy();
    }

    public int Count(string rootName)
    {
        var n = 0;
        foreach (var root in Game.Scene.Roots)
        {
            if (root.name == rootName && !root.IsDestroyed)
            {
                n++;
            }
        }

        return n;
    }

    public void Dispose() => Game.Dispose();
}
