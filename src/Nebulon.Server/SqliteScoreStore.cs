namespace Nebulon.Server;

using System.Data.Common;
using Microsoft.Data.Sqlite;

/// <summary>The scores in one SQLite file, made on first use. Writes go one at a time through one connection in
/// write-ahead-log mode with full sync, so a write that returned is on disk and a killed process loses none;
/// reads take pooled connections beside it.</summary>
public sealed class SqliteScoreStore : SqlScoreStore
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private SqliteConnection? writer;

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
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> write, CancellationToken cancellationToken)
    {
        var connection = writer ?? throw new InvalidOperationException("the score store was not initialised");
        await writeGate.WaitAsync(cancellationToken);
        try
        {
            return await write(connection);
        }
        finally
        {
            writeGate.Release();
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await writeGate.WaitAsync();
        try
        {
            if (writer is not null)
            {
                await writer.DisposeAsync();
                writer = null;
            }
        }
        finally
        {
            writeGate.Release();
        }

        SqliteConnection.ClearAllPools();
    }
}
