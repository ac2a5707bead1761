namespace Nebulon.Tests.Replays;

using Nebulon.Platform;

/// <summary>One generated game for the bot: a seed, a length in frames and what the player does in it.</summary>
internal sealed record BotPlan(
    string Name,
    ulong Seed,
    int Frames,
    int IdleFrames,
    float Sweep,
    float SweepSpeed,
    bool Reckless,
    int PauseAfter,
    bool QuitFromPause,
    string AfterGameOver,
    bool UnevenSteps,
    int Encore = 0)
{
    /// <summary>The plan of case <paramref name="n"/>: five kinds of game in turn, each with its own seed, length
    /// and moves drawn from a random source of the case's number.</summary>
    public static BotPlan Make(int n)
    {
        var r = new RandomSource((ulong)(9000 + n));
        var kind = n % 5;
        var idle = r.Range(0, 120);
        var sweep = r.Range(0.2f, 2.2f);
        var speed = r.Range(0.01f, 0.08f);
        var seed = (ulong)r.Range(1, int.MaxValue);
        var encore = r.Range(100, 600);
        return kind switch
        {
            // Steers into the rocks until the ship is lost, then watches the game-over panel for a moment.
            0 => new BotPlan($"{n}: lost, stays", seed, 7200, idle, sweep, speed, true, 0, false, "stay", false),

            // Loses, restarts, and stops in the middle of the next game.
            1 => new BotPlan($"{n}: lost, restarts", seed, 7200, idle, sweep, speed, true, 0, false, "restart", n % 2 == 0, encore),

            // Pauses and resumes, sweeping and firing, on uneven frame steps.
            2 => new BotPlan($"{n}: pauses, resumes", seed, r.Range(600, 1800), idle, sweep, speed, false, r.Range(60, 400), false, "stay", true),

            // Quits from pause, then starts a new game from home.
            3 => new BotPlan($"{n}: quits, plays again", seed, r.Range(1500, 2500), idle, sweep, speed, false, r.Range(300, 900), true, "stay", false),

            // Loses, goes home, starts again and stops in the middle of it.
            _ => new BotPlan($"{n}: lost, home, again", seed, 7200, idle, sweep, speed, true, 0, false, "home", n % 3 == 0, encore),
        };
    }

    public override string ToString() => Name;
}
