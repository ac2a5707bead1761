namespace Nebulon.Server;

/// <summary>A replay that passed intake, about to be stored as pending.</summary>
public sealed record NewSubmission(string ReplayHash, string Player, string Version, byte[] Replay, DateTimeOffset SubmittedAt);
