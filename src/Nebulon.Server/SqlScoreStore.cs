/*
 * Keeps submissions in a single SQL table and answers lookups, ranks and the board from it. A
 * subclass supplies the connections through OpenAsync and the commit through WriteAsync; each read
 * here opens its own connection, and each change is a delegate handed to WriteAsync. A row starts
 * as pending and moves once, to verified or refused, because both updates demand the pending
 * status. The board order is score descending, then id ascending, and RankAsync and TopAsync must
 * agree on it. Times are stored as Unix milliseconds.
 */
namespace Nebulon.Server;

using System.Data.Common;

/// <summary>The store's queries, written once for both databases: SQLite and PostgreSQL take the same SQL here
/// (named parameters, <c>ON CONFLICT ... DO NOTHING</c>, <c>RETURNING</c>, <c>LIMIT</c>). Only the table's id
/// and blob column types and how a connection is opened differ.</summary>
public abstract class SqlScoreStore : IScoreStore
{
    /// <summary>
    /// ReadOneAsync reads these by position, so a change of order here must be made there too. The
    /// replay blob is left out, so looking up a submission does not load its file.
    /// </summary>
    private const string Columns =
        "id, replay_hash, player, version, status, score, level, frames, game_seconds, state_hash, reason, submitted_at";

    /// <summary>The table's definition, with the dialect's id column and blob type filled in.</summary>
    protected static string TableSql(string idColumn, string blobType) => $"""
        CREATE TABLE IF NOT EXISTS scores (
            {idColumn},
            replay_hash TEXT NOT NULL UNIQUE,
            player TEXT NOT NULL,
            version TEXT NOT NULL,
            status TEXT NOT NULL,
            score BIGINT,
            level BIGINT,
            frames BIGINT,
            game_seconds DOUBLE PRECISION,
            state_hash TEXT,
            reason TEXT,
            submitted_at BIGINT NOT NULL,
            verified_at BIGINT,
            replay {blobType} NOT NULL
        );
        CREATE INDEX IF NOT EXISTS scores_board ON scores (status, score DESC, id);
        """;

    /// <summary>A connection for reading, open.</summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>Runs one write, committed when the task completes. SQLite has one writer at a time, so its store
    /// gathers the writes that queue up into one transaction on one connection (the transaction is passed in for
    /// the commands); PostgreSQL takes them side by side, each on its own (null).</summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> write, CancellationToken cancellationToken);

    /// <summary>
    /// Left to the subclass because TableSql needs the id column and blob type of its dialect.
    /// </summary>
    public abstract Task InitializeAsync(CancellationToken cancellationToken = default);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// The insert itself decides whether the replay is new, through the UNIQUE constraint on the
    /// hash. A lookup first would leave a gap in which two equal submissions both seem new; here
    /// one gets an id and the other falls through to read the first row.
    /// </summary>
    public async Task<(Submission Row, bool Created)> AddPendingAsync(NewSubmission submission, CancellationToken cancellationToken = default)
    {
        var id = await WriteAsync(
            async (connection, transaction) =>
            {
                await using var command = connection.CreateCommand();
                // The commands must join the transaction they are given, so that they commit with
                // the batch; null is valid and means there is none.
                command.Transaction = transaction;
                command.CommandText = """
                    INSERT INTO scores (replay_hash, player, version, status, submitted_at, replay)
                    VALUES (@hash, @player, @version, 'pending', @at, @replay)
                    ON CONFLICT (replay_hash) DO NOTHING
                    RETURNING id
                    """;
                Add(command, "hash", submission.ReplayHash);
                Add(command, "player", submission.Player);
                Add(command, "version", submission.Version);
                Add(command, "at", submission.SubmittedAt.ToUnixTimeMilliseconds());
                Add(command, "replay", submission.Replay);
                var result = await command.ExecuteScalarAsync(cancellationToken);
                // RETURNING yields a row only when one was inserted, so a conflict gives a null
                // result, which is passed on as a null id.
                return result is null or DBNull ? (long?)null : Convert.ToInt64(result);
            },
            cancellationToken);

        if (id is { } newId)
        {
            // The row is built from the input without another read. The time goes through whole
            // milliseconds and back so that it equals what a later read returns: a fraction of
            // .1234567 seconds becomes .123.
            var row = new Submission(newId, submission.ReplayHash, submission.Player, submission.Version, SubmissionStatus.Pending,
                null, null, null, null, null, null, FromUnix(submission.SubmittedAt.ToUnixTimeMilliseconds()));
            return (row, true);
        }

        // WriteAsync has finished, so the conflicting row is committed and a new connection can
        // see it. Nothing in this class deletes rows, so a miss here means the table broke that
        // expectation, and it throws.
        var first = await FindByHashAsync(submission.ReplayHash, cancellationToken)
            ?? throw new InvalidOperationException("a replay hash that conflicted is not in the table");
        return (first, false);
    }

    /// <summary>
    /// The status test in the WHERE clause makes the first outcome final: if two processes verify
    /// the same row, the second update matches nothing. The number of changed rows is not passed to
    /// the caller, since the return type is a plain Task.
    /// </summary>
    public Task CompleteAsync(long id, VerifiedGame game, CancellationToken cancellationToken = default) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                await using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = """
                    UPDATE scores SET status = 'verified', score = @score, level = @level, frames = @frames,
                        game_seconds = @seconds, state_hash = @state, verified_at = @at
                    WHERE id = @id AND status = 'pending'
                    """;
                // The whole numbers are sent as long to match the BIGINT columns, and are narrowed
                // to int again when read.
                Add(command, "score", (long)game.Score);
                Add(command, "level", (long)game.Level);
                Add(command, "frames", (long)game.Frames);
                Add(command, "seconds", game.GameSeconds);
                Add(command, "state", game.StateHash);
                Add(command, "at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                Add(command, "id", id);
                return await command.ExecuteNonQueryAsync(cancellationToken);
            },
            cancellationToken);

    /// <summary>
    /// Works like CompleteAsync with the same pending test, but leaves the score, level, frames,
    /// seconds and state hash null. It fills verified_at too, so that column holds the time of the
    /// decision, whichever way it went.
    /// </summary>
    public Task RefuseAsync(long id, string reason, CancellationToken cancellationToken = default) =>
        WriteAsync(
            async (connection, transaction) =>
            {
                await using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = """
                    UPDATE scores SET status = 'refused', reason = @reason, verified_at = @at
                    WHERE id = @id AND status = 'pending'
                    """;
                Add(command, "reason", reason);
                Add(command, "at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                Add(command, "id", id);
                return await command.ExecuteNonQueryAsync(cancellationToken);
            },
            cancellationToken);

    /// <summary>
    /// Finds a row in any status; an unknown id gives null.
    /// </summary>
    public async Task<Submission?> FindAsync(long id, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM scores WHERE id = @id";
        Add(command, "id", id);
        return await ReadOneAsync(command, cancellationToken);
    }

    /// <summary>
    /// Counts the rows ahead and adds 1; the strict comparisons keep the row from counting itself.
    /// With verified scores of 500 (id 3), 500 (id 5) and 400 (id 9), id 5 has one row ahead and
    /// ranks 2, and id 9 ranks 3. The row should be verified: a null score is taken as 0, which
    /// would give a rank that means nothing.
    /// </summary>
    public async Task<long> RankAsync(Submission row, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT COUNT(*) FROM scores
            WHERE status = 'verified' AND (score > @score OR (score = @score AND id < @id))
            """;
        Add(command, "score", (long)(row.Score ?? 0));
        Add(command, "id", row.Id);
        return 1 + Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
    }

    /// <summary>
    /// Sorts by the same order RankAsync counts in, which the scores_board index also follows. The
    /// count is not checked here; the endpoints pass 1 to 100.
    /// </summary>
    public async Task<IReadOnlyList<BoardEntry>> TopAsync(int count, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, player, score, level, frames, game_seconds, submitted_at FROM scores
            WHERE status = 'verified'
            ORDER BY score DESC, id ASC
            LIMIT @count
            """;
        Add(command, "count", (long)count);
        var entries = new List<BoardEntry>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            // The rank is the place in the list: Count is read before the entry is added, so the
            // first gets 1, and equal scores still get different ranks. No null checks are needed
            // because CompleteAsync sets the verified status and these result columns in one
            // statement.
            entries.Add(new BoardEntry(
                entries.Count + 1,
                reader.GetInt64(0),
                reader.GetString(1),
                (int)reader.GetInt64(2),
                (int)reader.GetInt64(3),
                (int)reader.GetInt64(4),
                reader.GetDouble(5),
                FromUnix(reader.GetInt64(6))));
        }

        return entries;
    }

    public async Task<byte[]?> ReplayAsync(long id, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT replay FROM scores WHERE id = @id";
        Add(command, "id", id);
        // With no matching row the scalar is null, and the cast passes that on as null.
        return await command.ExecuteScalarAsync(cancellationToken) as byte[];
    }

    /// <summary>
    /// Ids only, so a long backlog does not load its replays. Id order stands for age here, as it
    /// does in breaking ties.
    /// </summary>
    public async Task<IReadOnlyList<long>> PendingAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM scores WHERE status = 'pending' ORDER BY id";
        var ids = new List<long>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            ids.Add(reader.GetInt64(0));
        }

        return ids;
    }

    /// <summary>
    /// Counts by the stored status text, so StatusName must give exactly the words the SQL
    /// statements write.
    /// </summary>
    public async Task<long> CountAsync(SubmissionStatus status, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM scores WHERE status = @status";
        Add(command, "status", StatusName(status));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
    }

    /// <summary>
    /// Serves AddPendingAsync after a conflict; the UNIQUE constraint means at most one row can
    /// match.
    /// </summary>
    private async Task<Submission?> FindByHashAsync(string hash, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM scores WHERE replay_hash = @hash";
        Add(command, "hash", hash);
        return await ReadOneAsync(command, cancellationToken);
    }

    /// <summary>
    /// Expects a command that selects Columns, in that order. Positions 5 to 10 may be null: all
    /// six are for a pending row, a refused one has only its reason, and a verified one has all but
    /// the reason. No row gives null.
    /// </summary>
    private static async Task<Submission?> ReadOneAsync(DbCommand command, CancellationToken cancellationToken)
    {
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        return new Submission(
            reader.GetInt64(0),
            reader.GetString(1),
            reader.GetString(2),
            reader.GetString(3),
            ParseStatus(reader.GetString(4)),
            reader.IsDBNull(5) ? null : (int)reader.GetInt64(5),
            reader.IsDBNull(6) ? null : (int)reader.GetInt64(6),
            reader.IsDBNull(7) ? null : (int)reader.GetInt64(7),
            reader.IsDBNull(8) ? null : reader.GetDouble(8),
            reader.IsDBNull(9) ? null : reader.GetString(9),
            reader.IsDBNull(10) ? null : reader.GetString(10),
            FromUnix(reader.GetInt64(11)));
    }

    /// <summary>
    /// Adds the @ itself, so callers pass the bare name. The value must not be null, since ADO.NET
    /// expects DBNull for a SQL null.
    /// </summary>
    protected static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = "@" + name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    /// <summary>
    /// These words also stand as literals in the SQL above and in ParseStatus, so the three must
    /// change together. Any value other than Pending or Verified maps to "refused".
    /// </summary>
    private static string StatusName(SubmissionStatus status) => status switch
    {
        SubmissionStatus.Pending => "pending",
        SubmissionStatus.Verified => "verified",
        _ => "refused",
    };

    /// <summary>
    /// Unlike StatusName this has no fallback: an unknown word in the table throws, so it cannot
    /// pass for a real status.
    /// </summary>
    private static SubmissionStatus ParseStatus(string text) => text switch
    {
        "pending" => SubmissionStatus.Pending,
        "verified" => SubmissionStatus.Verified,
        "refused" => SubmissionStatus.Refused,
        _ => throw new InvalidDataException($"unknown submission status \"{text}\""),
    };

    /// <summary>
    /// The result has offset zero, whatever offset the submitted time had.
    /// </summary>
    private static DateTimeOffset FromUnix(long milliseconds) => DateTimeOffset.FromUnixTimeMilliseconds(milliseconds);
}
