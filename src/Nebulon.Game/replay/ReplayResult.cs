namespace Nebulon.Game;

using System.Globalization;

/// <summary>What re-running a replay proves: the last game's score and level, the frames run, the game seconds
/// the last game lasted, and a hash of the whole game state at the end. <see cref="Reason"/> is null when the
/// replay verified, else one line saying why it did not.</summary>
public sealed record ReplayResult
{
    public int Score { get; init; }

    public int Level { get; init; }

    public int Frames { get; init; }

    /// <summary>Game time from the last game's start to its end (or to the end of the replay), pauses left out.</summary>
    public double GameSeconds { get; init; }

    /// <summary>Hex of a hash of the final game state; empty when the replay was refused before it ran.</summary>
    public string StateHash { get; init; } = string.Empty;

    public ReplayEnd End { get; init; }

    /// <summary>Whether the last game ended in game over or a quit.</summary>
    public bool Finished => End is ReplayEnd.GameOver or ReplayEnd.Quit;

    /// <summary>Why the replay did not verify, in one line; null when it did.</summary>
    public string? Reason { get; init; }

    public bool Verified => Reason == null;

    /// <summary>The one line that <c>--verify</c> prints.</summary>
    public string Summary() => string.Create(
        CultureInfo.InvariantCulture,
        $"score {Score} level {Level} frames {Frames} seconds {GameSeconds:0.00} end {ReplayText.EndName(End)} hash {StateHash}");
}
