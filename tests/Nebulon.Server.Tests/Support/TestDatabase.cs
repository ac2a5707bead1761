namespace Nebulon.Server.Tests;

using Npgsql;

/// <summary>A database of one kind, fresh for one test: a SQLite file in a temporary folder, or a schema of its
/// own in the PostgreSQL cluster that <c>.ci/run</c> starts (its connection string in
/// <c>NEBULON_TEST_POSTGRES</c>). Without that variable the PostgreSQL cases are skipped, and say why.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string PostgresVariable = "NEBULON_TEST_POSTGRES";

    private readonly string? folder;
    private readonly string? schema;
    private readonly string? adminConnection;

    private TestDatabase(string kind, string? folder, string? schema, string? adminConnection, string? connectionString)
    {
        Kind = kind;
        this.folder = folder;
        this.schema = schema;
        this.adminConnection = adminConnection;
        ConnectionString = connectionString;
    }

    public string Kind { get; }

    /// <summary>The SQLite file (for a SQLite database).</summary>
    public string? SqlitePath => folder is null ? null : Path.Combine(folder, "leaderboard.db");

    /// <summary>The PostgreSQL connection string with this test's schema as its search path.</summary>
    public string? ConnectionString { get; }

    /// <summary>The temporary folder of a SQLite database.</summary>
    public string? Folder => folder;

    /// <summary>Settings that point a server at this database.</summary>
    public IEnumerable<KeyValuePair<string, string?>> Settings() => Kind == "sqlite"
        ? [new("Leaderboard:Database", SqlitePath)]
        : [new("Leaderboard:Postgres", ConnectionString)];

    public IScoreStore OpenStore() => Kind == "sqlite" ? new SqliteScoreStore(SqlitePath!) : new PostgresScoreStore(ConnectionString!);

    public static async Task<TestDatabase> CreateAsync(string kind)
    {
        if (kind == "sqlite")
        {
            var folder = Path.Combine(Path.GetTempPath(), "nebulon-server-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new TestDatabase(kind, folder, null, null, null);
        }

        var admin = Environment.GetEnvironmentVariable(PostgresVariable);
        Skip.If(string.IsNullOrWhiteSpace(admin), $"no PostgreSQL for this run: {PostgresVariable} is not set (.ci/run starts one)");
        var schema = "t" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }

        var connectionString = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
        return new TestDatabase(kind, null, schema, admin, connectionString);
    }

    public async ValueTask DisposeAsync()
    {
        if (folder is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        if (schema is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(adminConnection);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
            await command.ExecuteNonQueryAsync();
        }
    }
}
