namespace Nebulon.Balance;

/// <summary>How a bot plays: which rules, how quick its reactions and its finger are.</summary>
/// <param name="Name">the name given with <c>--bot</c></param>
/// <param name="ReactionFrames">frames between what the bot sees and what it does (12 is 0.2 s)</param>
/// <param name="HandSpeed">world units per second the finger can travel</param>
/// <param name="ShipY">the height the bot keeps the ship at, world y; null keeps the height it grabbed the ship at</param>
public sealed record BotProfile(string Name, int ReactionFrames, float HandSpeed = 9f, float? ShipY = null)
{
    /// <summary>The bots there are, each with a line for the usage.</summary>
    public static readonly IReadOnlyList<(string Name, string About)> Kinds =
    [
        ("sweeper", "sweeps left and right across the screen, firing all the time"),
        ("aimer", "aims at the weakest rock in reach and dodges rocks and dark enemies about to hit it"),
        ("collector", "plays like the aimer and also goes for the power-ups"),
    ];

    public Bot Create() => Name switch
    {
        "sweeper" => new SweeperBot(this),
        "aimer" => new AimerBot(this, collects: false),
        "collector" => new AimerBot(this, collects: true),
        _ => throw new ArgumentException($"unknown bot \"{Name}\""),
    };
}
