namespace Nebulon.Balance;

using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// One look over the running scene after a frame: the rocks, dark enemies, collectibles and bullets in flight. The
/// eyes, the statistics and the invariants all read this one list, so each frame walks the scene once. It only
/// reads: nothing in the scene is changed.
/// </summary>
public sealed class FieldScan
{
    public List<Asteroid> Rocks { get; } = new();

    public List<GameObject> DarkEnemies { get; } = new();

    public List<(GameObject Object, SeenKind Kind)> Pickups { get; } = new();

    public List<GameObject> Bullets { get; } = new();

    /// <summary>Live objects at the top of the scene plus the rocks under their parent.</summary>
    public int LiveObjects { get; private set; }

    public void Scan(Scene scene)
    {
        Rocks.Clear();
        DarkEnemies.Clear();
        Pickups.Clear();
        Bullets.Clear();
        var live = 0;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsDestroyed)
            {
                continue;
            }

            live++;
            switch (root.tag)
            {
                case Tags.ShipBullet:
                    Bullets.Add(root);
                    break;
                case Tags.Asteroid:
                    // Rocks sit under their parent; an asteroid-tagged object at the top is a dark enemy.
                    if (root.layer == Layers.Enemy)
                    {
                        DarkEnemies.Add(root);
                    }

                    break;
                case Tags.ShieldCollect:
                    Pickups.Add((root, SeenKind.Shield));
                    break;
                case Tags.BombCollect:
                    Pickups.Add((root, SeenKind.Bomb));
                    break;
                case Tags.BulletCollect:
                    Pickups.Add((root, SeenKind.BulletPower));
                    break;
            }
        }

        var parent = AsteroidsManager.Instance?.parent;
        if (parent != null)
        {
            var children = parent.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var obj = children[i].gameObject;
                if (obj.IsDestroyed)
                {
                    continue;
                }

                live++;
                var rock = obj.GetComponent<Asteroid>();
                if (rock != null)
                {
                    Rocks.Add(rock);
                }
            }
        }

        LiveObjects = live;
    }
}
