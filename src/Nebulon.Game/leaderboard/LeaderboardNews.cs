namespace Nebulon.Game;

/// <summary>Something the leaderboard service learnt in the background, for the frame thread to show: what the
/// server said about one game (<see cref="Game"/> is the name <see cref="LeaderboardService.Send"/> gave it), or the
/// board's top lines, or why they could not be had.</summary>
public sealed record LeaderboardNews(string? Game, LeaderboardReceipt? Receipt, IReadOnlyList<LeaderboardLine>? Top, string? Problem);
