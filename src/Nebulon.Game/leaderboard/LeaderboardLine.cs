namespace Nebulon.Game;

/// <summary>One line of the leaderboard panel.</summary>
public sealed record LeaderboardLine(long Rank, string Player, int Score, int Level);
