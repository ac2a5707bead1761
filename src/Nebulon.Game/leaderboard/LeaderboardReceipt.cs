namespace Nebulon.Game;

/// <summary>What the server said about one game: its submission id, and once re-run its score and rank, or why it
/// was refused, or why there was no answer.</summary>
public sealed record LeaderboardReceipt(LeaderboardOutcome Outcome, long Id = 0, int? Score = null, int? Level = null, long? Rank = null, string? Reason = null)
{
    public bool Settled => Outcome is LeaderboardOutcome.Verified or LeaderboardOutcome.Refused;
}
