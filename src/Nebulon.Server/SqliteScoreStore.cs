namespace Nebulon.Server;

using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

/// <summary>The scores in one SQLite file, made on first use. Writes go through one connection in write-ahead-log
/// mode with full sync: the writes that queue up while one transaction commits go together in the next (a group
/// commit, so fifty clients at once cost a few disk syncs, not fifty), and each write's task completes only once
/// its transaction is on disk, so a killed process loses no write that was answered. Reads take pooled
/// connections beside it.</summary>
public sealed class SqliteScoreStore : SqlScoreStore
{
    // Past this many writes in one transaction, the rest wait for the next.
    private const int MostInOneCommit = 512;

    private readonly string connectionString;
    private readonly Channel<(Func<DbConnection, DbTransaction?, Task<object?>> Write, TaskCompletionSource<object?> Done)> writes =
        Channel.CreateUnbounded<(Func<DbConnection, DbTransaction?, Task<object?>>, TaskCompletionSource<object?>)>(new UnboundedChannelOptions { SingleReader = true });

    private SqliteConnection? writer;
    private Task writing = Task.CompletedTask;

    public SqliteScoreStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>The default file: <c>leaderboard.db</c> under <c>$XDG_DATA_HOME/nebulon</c>, else
    /// <c>~/.local/share/nebulon</c>.</summary>
    public static string DefaultPath()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !System.IO.Path.IsPathRooted(data))
        {
            data = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return System.IO.Path.Combine(data, "nebulon", "leaderboard.db");
    }

    public override async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        writer = new SqliteConnection(connectionString);
        await writer.OpenAsync(cancellationToken);
        await using var command = writer.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000;"
            + TableSql("id INTEGER PRIMARY KEY", "BLOB");
        await command.ExecuteNonQueryAsync(cancellationToken);
        writing = Task.Run(WriteLoopAsync, CancellationToken.None);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> write, CancellationToken cancellationToken)
    {
        if (writer is null)
        {
            throw new InvalidOperationException("the score store was not initialised");
        }

        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var queued = writes.Writer.TryWrite((async (connection, transaction) => await write(connection, transaction), done));
        ObjectDisposedException.ThrowIf(!queued, this);

        return (T)(await done.Task.WaitAsync(cancellationToken))!;
    }

    public override async ValueTask DisposeAsync()
    {
        writes.Writer.TryComplete();
        await writing;
        if (writer is not null)
        {
            await writer.DisposeAsync();
            writer = null;
        }

        SqliteConnection.ClearAllPools();
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<(Func<DbConnection, DbTransaction?, Task<object?>> Write, TaskCompletionSource<object?> Done)>();
        var results = new List<object?>();
        while (await writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            results.Clear();
            while (batch.Count < MostInOneCommit && writes.Reader.TryRead(out var next))
            {
                batch.Add(next);
            }

            try
            {
                await using (var transaction = await writer!.BeginTransactionAsync())
                {
                    foreach (var (write, _) in batch)
                    {
                        results.Add(await write(writer, transaction));
                    }

                    await transaction.CommitAsync();
                }

                for (var i = 0; i < batch.Count; i++)
                {
                    batch[i].Done.TrySetResult(results[i]);
                }
            }
            catch (Exception)
            {
                // The transaction was rolled back: one at a time, so one failing write does not fail the others.
                foreach (var (write, done) in batch)
                {
                    try
                    {
                        await using var transaction = await writer!.BeginTransactionAsync();
                        var result = await write(writer, transaction);
                        await transaction.CommitAsync();
                        done.TrySetResult(result);
                    }
                    catch (Exception e)
                    {
                        done.TrySetException(e);
                    }
                }
            }
        }
    }
}
