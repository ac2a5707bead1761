namespace Nebulon.Tests.Hazards;

using Nebulon.Game;
using Nebulon.Platform;

/// <summary>Steps the game frame by frame and notes each asteroid that shows up under the field's parent, with the
/// game time of the frame it was first seen in.</summary>
public sealed class AsteroidWatch
{
    private readonly GameHarness game;
    private readonly HashSet<GameObject> seen = new();

    public AsteroidWatch(GameHarness game)
    {
        this.game = game;
        Look();
    }

    /// <summary>Game time at which each new asteroid was first seen, in order.</summary>
    public List<double> Arrivals { get; } = new();

    public int Count => Arrivals.Count;

    public static IEnumerable<Asteroid> Live()
    {
        foreach (var child in AsteroidsManager.Instance.parent.Children)
        {
            var a = child.gameObject.GetComponent<Asteroid>();
            if (a != null && !child.gameObject.IsDestroyed)
            {
                yield return a;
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

    /// <summary>Distinct arrival times: the waves.</summary>
    public List<double> Waves() => Arrivals.Distinct().ToList();

    private void Look()
    {
        foreach (var a in Live())
        {
            if (seen.Add(a.gameObject))
            {
                Arrivals.Add(game.Clock.Time);
            }
        }
    }
}
