namespace Nebulon.Server;

/// <summary>One line of the leaderboard.</summary>
public sealed record BoardEntry(long Rank, long Id, string Player, int Score, int Level, int Frames, double GameSeconds, DateTimeOffset SubmittedAt);
