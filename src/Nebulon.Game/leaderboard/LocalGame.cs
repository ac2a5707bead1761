namespace Nebulon.Game;

/// <summary>One of the player's own best games.</summary>
public sealed record LocalGame(int Score, int Level, DateTimeOffset When);
