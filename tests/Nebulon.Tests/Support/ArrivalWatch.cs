namespace Nebulon.Tests;

using Nebulon.Platform;

/// <summary>Steps the game frame by frame and notes each object of a kind that shows up, with the game time of the
/// frame it was first seen in.</summary>
public class ArrivalWatch
{
    private readonly GameHarness game;
    private readonly Func<IEnumerable<GameObject>> live;
    private readonly HashSet<GameObject> seen = new();

    public ArrivalWatch(GameHarness game, Func<IEnumerable<GameObject>> live)
    {
        this.game = game;
        this.live = live;
        Look();
    }

    /// <summary>Game time at which each new object was first seen, in order.</summary>
    public List<double> Arrivals { get; } = new();

    public int Count => Arrivals.Count;

    public void Seconds(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / GameHarness.Step) - 1e-6);
        for (var i = 0; i < frames; i++)
        {
            game.Frames();
            Look();
        }
    }

    /// <summary>How many were first seen at a game time in [from, to).</summary>
    public int Between(double from, double to) => Arrivals.Count(t => t >= from && t < to);

    /// <summary>Distinct arrival times: the waves.</summary>
    public List<double> Waves() => Arrivals.Distinct().ToList();

    private void Look()
    {
        foreach (var obj in live())
        {
            if (seen.Add(obj))
            {
                Arrivals.Add(game.Clock.Time);
            }
        }
    }
}
