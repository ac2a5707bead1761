namespace Nebulon.Game;

/// <summary>The leaderboard could not be read; the message is one line for the player.</summary>
public sealed class LeaderboardException : Exception
{
    public LeaderboardException(string message)
        : base(message)
    {
    }

    public LeaderboardException()
        : base("the leaderboard could not be reached")
    {
    }

    public LeaderboardException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
