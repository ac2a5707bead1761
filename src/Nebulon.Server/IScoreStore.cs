namespace Nebulon.Server;

/// <summary>Where submissions live. One row per replay hash, enforced by the database, so several server
/// processes sharing one database never rank a replay twice.</summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>Makes the table and its indexes when they are missing.</summary>
    Task InitializeAsync(CancellationToken cancellationToken = default);

    /// <summary>Stores a pending submission, committed before this returns; when the replay hash is already
    /// stored, returns that first row instead (<c>Created</c> false).</summary>
    Task<(Submission Row, bool Created)> AddPendingAsync(NewSubmission submission, CancellationToken cancellationToken = default);

    /// <summary>Records what re-running a pending replay proved; a row that is no longer pending is left alone.</summary>
    Task CompleteAsync(long id, VerifiedGame game, CancellationToken cancellationToken = default);

    /// <summary>Records why a pending replay was refused; a row that is no longer pending is left alone.</summary>
    Task RefuseAsync(long id, string reason, CancellationToken cancellationToken = default);

    Task<Submission?> FindAsync(long id, CancellationToken cancellationToken = default);

    /// <summary>The rank a verified row holds: 1 + the verified rows with a higher score, or the same score sent earlier.</summary>
    Task<long> RankAsync(Submission row, CancellationToken cancellationToken = default);

    /// <summary>The best verified games, best first.</summary>
    Task<IReadOnlyList<BoardEntry>> TopAsync(int count, CancellationToken cancellationToken = default);

    /// <summary>The replay file of a row, or null when there is no such row.</summary>
    Task<byte[]?> ReplayAsync(long id, CancellationToken cancellationToken = default);

    /// <summary>The rows still waiting for verification, oldest first (after a restart they are queued again).</summary>
    Task<IReadOnlyList<long>> PendingAsync(CancellationToken cancellationToken = default);

    /// <summary>How many rows there are, by status (for the load bench and the tests).</summary>
    Task<long> CountAsync(SubmissionStatus status, CancellationToken cancellationToken = default);
}
