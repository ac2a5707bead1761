namespace Nebulon.Server;

/// <summary>The server's settings, read from the "Leaderboard" section of the configuration (appsettings.json,
/// environment variables such as <c>Leaderboard__Postgres</c>, or <c>--Leaderboard:Postgres=...</c>).</summary>
public sealed class LeaderboardOptions
{
    public const string Section = "Leaderboard";

    /// <summary>The SQLite file used when no PostgreSQL connection string is given; made on first start. Empty
    /// means <c>leaderboard.db</c> under the user's data folder.</summary>
    public string Database { get; set; } = "";

    /// <summary>A PostgreSQL connection string (Npgsql form). When set, the scores live there, and several server
    /// processes may share the one database. Never written into a file of the project: give it by environment.</summary>
    public string? Postgres { get; set; }

    /// <summary>The largest request body accepted, in bytes.</summary>
    public int MaxRequestBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>The longest game accepted, in frames (an hour at 60 frames a second).</summary>
    public int MaxFrames { get; set; } = 60 * 60 * 60;

    /// <summary>The wall time one verification may take before the replay is refused.</summary>
    public double VerifySeconds { get; set; } = 20;

    /// <summary>How many accepted submissions may wait for verification; past that a submission is answered 503.</summary>
    public int QueueCapacity { get; set; } = 4096;

    /// <summary>Verification threads; 0 means one per core.</summary>
    public int Workers { get; set; }

    /// <summary>Submissions one address may make per window; 0 turns the limit off (the load bench does).</summary>
    public int SubmissionsPerWindow { get; set; } = 30;

    /// <summary>The rate limit's window, in seconds.</summary>
    public double WindowSeconds { get; set; } = 60;

    /// <summary>The longest a client may ask <c>GET /api/scores/{id}?wait=</c> to wait for a verification.</summary>
    public double MaxWaitSeconds { get; set; } = 15;
}
