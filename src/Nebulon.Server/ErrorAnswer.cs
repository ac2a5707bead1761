namespace Nebulon.Server;

/// <summary>The JSON answer to a request that was refused: one line saying why.</summary>
public sealed record ErrorAnswer(string Error);
