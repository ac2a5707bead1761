namespace Nebulon.Server;

/// <summary>What a replay says about itself before it is re-run: the build that recorded it, its length, and the
/// hash that identifies the game (taken over the replay's canonical text, so the same game sent with other
/// spacing is still one submission).</summary>
public sealed record ReplayFacts(string Version, int Frames, string Hash);
