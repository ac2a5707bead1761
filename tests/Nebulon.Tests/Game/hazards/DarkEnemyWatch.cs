namespace Nebulon.Tests.DarkEnemies;

using Nebulon.Game;

/// <summary>Notes each dark enemy that shows up in the scene, with the game time it was first seen.</summary>
public sealed class DarkEnemyWatch : ArrivalWatch
{
    public DarkEnemyWatch(GameHarness game)
        : base(game, () => Live(game).Select(e => e.gameObject))
    {
    }

    public static IEnumerable<DarkEnemy> Live(GameHarness game)
    {
        foreach (var root in game.Scene.Roots)
        {
            var enemy = root.GetComponent<DarkEnemy>();
            if (enemy != null && !root.IsDestroyed)
            {
                yield return enemy;
            }
        }
    }
}
