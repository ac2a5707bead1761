namespace Nebulon.Game;

/// <summary>How the leaderboard server answered a submission or a question about one.</summary>
public enum LeaderboardOutcome
{
    /// <summary>Stored, and still waiting for its re-run.</summary>
    Pending,

    /// <summary>Re-run and ranked.</summary>
    Verified,

    /// <summary>The server will not rank it (a bad or unfinished replay); sending it again would not help.</summary>
    Refused,

    /// <summary>No answer that settles it (no network, the server down, busy or limiting): try again later.</summary>
    Unreachable,
}
