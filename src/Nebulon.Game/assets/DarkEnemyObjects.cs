namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>The dark-enemy generator and its template: a dark, slowly turning mine that the ship must dodge. It is
/// tagged as a rock, so touching it costs the ship life and a bullet stops on it, but nothing breaks it.</summary>
public static class DarkEnemyObjects
{
    /// <summary>World width of the enemy.</summary>
    private const float Size = 0.8f;

    /// <summary>One enemy per generator every 7 s of play.</summary>
    private const float Period = 7f;

    /// <summary>More vertical travel than the screen's height and the enemy's own, so one never vanishes in view.</summary>
    private const float Travel = 11f;

    public static GameObject Build(SceneContext ctx)
    {
        var root = new GameObject("DarkEnemy");
        root.AddComponent(new DarkEnemyManager { darkEnemy = Template(ctx), generateAfterSeconds = Period });
        return root;
    }

    private static GameObject Template(SceneContext ctx)
    {
        var enemy = new GameObject("DarkEnemyShip") { tag = Tags.Asteroid, layer = Layers.Enemy };
        enemy.transform.LocalScale = new Vector3(Size, Size, 1f);
        enemy.AddComponent(new SpriteRenderer { Sprite = ctx.Sprite("dark_enemy"), SortingOrder = 2 });
        enemy.AddComponent(new Rigidbody2D { angularVelocity = 30f });
        enemy.AddComponent(new CircleCollider2D { radius = 0.42f, isTrigger = false });
        enemy.AddComponent(new DarkEnemy { destroyAfterSeconds = Travel });
        return enemy;
    }
}
