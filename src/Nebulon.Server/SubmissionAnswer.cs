namespace Nebulon.Server;

/// <summary>The JSON answer about one submission. <c>status</c> is "pending", "verified" or "refused"; score,
/// level, frames and rank are there once verified, the reason once refused.</summary>
public sealed record SubmissionAnswer(
    long Id,
    string Status,
    string Player,
    string ReplayHash,
    int? Score,
    int? Level,
    int? Frames,
    double? GameSeconds,
    long? Rank,
    string? Reason)
{
    public static SubmissionAnswer From(Submission row, long? rank) => new(
        row.Id,
        row.Status.ToString().ToLowerInvariant(),
        row.Player,
        row.ReplayHash,
        row.Score,
        row.Level,
        row.Frames,
        row.GameSeconds,
        rank,
        row.Reason);
}
