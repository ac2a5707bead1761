namespace Nebulon.Game;

/// <summary>The game's door to a leaderboard server. Every call runs off the frame thread; an answer that cannot be
/// had (no network, the server down) is an <see cref="LeaderboardOutcome.Unreachable"/> receipt or an exception
/// for <see cref="TopAsync"/>, never a hang past the client's own timeout.</summary>
public interface ILeaderboardClient
{
    Task<LeaderboardReceipt> SubmitAsync(string player, byte[] replay, CancellationToken cancellationToken);

    /// <summary>Asks after a submission, letting the server wait up to <paramref name="wait"/> for its re-run.</summary>
    Task<LeaderboardReceipt> ResultAsync(long id, TimeSpan wait, CancellationToken cancellationToken);

    /// <summary>The best <paramref name="count"/> verified games; throws <see cref="LeaderboardException"/> when
    /// the server cannot be asked.</summary>
    Task<IReadOnlyList<LeaderboardLine>> TopAsync(int count, CancellationToken cancellationToken);
}
