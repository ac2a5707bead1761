namespace Nebulon.Tests.DarkEnemies;

using Nebulon.Game;
using Nebulon.Platform;

/// <summary>Steps the game frame by frame and notes each dark enemy that shows up in the scene, with the game time
/// of the frame it was first seen in.</summary>
public sealed class DarkEnemyWatch
{
    private readonly GameHarness game;
    private readonly HashSet<GameObject> seen = new();

    public DarkEnemyWatch(GameHarness game)
    {
        this.game = game;
        Look();
    }

    /// <summary>Game time at which each new enemy was first seen, in order.</summary>
    public List<double> Arrivals { get; } = new();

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

    public void Seconds(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / GameHarness.Step) - 1e-6);
        for (var i = 0; i < frames; i++)
        {
            game.Frames();
            Look();
        }
    }

    /// <summary>How many enemies were first seen at a game time in [from, to).</summary>
    public int Between(double from, double to) => Arrivals.Count(t => t >= from && t < to);

    private void Look()
    {
        foreach (var enemy in Live(game))
        {
            if (seen.Add(enemy.gameObject))
            {
                Arrivals.Add(game.Clock.Time);
            }
        }
    }
}
