namespace Nebulon.Game;

/// <summary>How much a verification may take on: a replay over these is refused before it runs, or stopped when
/// it runs too long.</summary>
public sealed record ReplayLimits
{
    /// <summary>The limits the game itself uses: anything a file may hold, a minute of work at most.</summary>
    public static ReplayLimits Default { get; } = new();

    /// <summary>Most frames a replay may hold.</summary>
    public int MaxFrames { get; init; } = Replay.MaxFrames;

    /// <summary>Most input events a replay may hold.</summary>
    public int MaxEvents { get; init; } = Replay.MaxEvents;

    /// <summary>Longest the re-run may take on the wall clock.</summary>
    public TimeSpan MaxWallTime { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Refuse a replay whose last game did not end in game over or a quit.</summary>
    public bool RequireFinished { get; init; }
}
