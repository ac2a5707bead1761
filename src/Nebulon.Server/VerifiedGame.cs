namespace Nebulon.Server;

/// <summary>What re-running a replay proved: the score and level it reached, how long it lasted and a hash of
/// the final game state.</summary>
public sealed record VerifiedGame(int Score, int Level, int Frames, double GameSeconds, string StateHash);
