namespace Nebulon.Server;

/// <summary>One stored submission: a replay, who sent it, and what re-running it proved (once it has run).</summary>
public sealed record Submission(
    long Id,
    string ReplayHash,
    string Player,
    string Version,
    SubmissionStatus Status,
    int? Score,
    int? Level,
    int? Frames,
    double? GameSeconds,
    string? StateHash,
    string? Reason,
    DateTimeOffset SubmittedAt);
