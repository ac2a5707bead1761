namespace Nebulon.Balance;

/// <summary>One game of a run: its place in the results, the number that picks its seed, the bot and the table.</summary>
public readonly record struct LabJob(int Index, int Game, BotProfile Bot, GameSettings Settings);
