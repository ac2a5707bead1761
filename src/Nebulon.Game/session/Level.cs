namespace Nebulon.Game;

/// <summary>One difficulty level: the ranges a new asteroid and a new wave are drawn from, and the wave period.</summary>
public sealed class Level
{
    public int minLife { get; init; }

    public int maxLife { get; init; }

    public int minCount { get; init; }

    public int maxCount { get; init; }

    public float minSpeed { get; init; }

    public float maxSpeed { get; init; }

    public float generateAfterSeconds { get; init; }
}
