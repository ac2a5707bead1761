namespace Nebulon.Balance;

/// <summary>One game the lab played: one row of the results.</summary>
public sealed class GameRecord
{
    /// <summary>Levels there are (0 to 4); the time spent in each is kept.</summary>
    public const int Levels = 5;

    public int Index { get; init; }

    public ulong Seed { get; init; }

    public string Bot { get; init; } = "";

    /// <summary>Which level table played: "authored" or the candidate file's name.</summary>
    public string Table { get; init; } = "";

    public int Score { get; set; }

    /// <summary>The highest level the game reached.</summary>
    public int LevelReached { get; set; }

    /// <summary>Game seconds from the press that started the game to its end.</summary>
    public double Seconds { get; set; }

    public double[] SecondsPerLevel { get; } = new double[Levels];

    /// <summary>How the game ended: "game over", "time bound" or "failed".</summary>
    public string End { get; set; } = "";

    public int Frames { get; set; }

    /// <summary>Hits the ship took from rocks and from dark enemies.</summary>
    public int DamageRock { get; set; }

    public int DamageDarkEnemy { get; set; }

    public int Shields { get; set; }

    public int Bombs { get; set; }

    public int BulletPowers { get; set; }

    public int BulletsFired { get; set; }

    /// <summary>Bullets that took a hit off a rock.</summary>
    public int BulletsHit { get; set; }

    /// <summary>The exception or broken rule that stopped the game, or null.</summary>
    public string? Failure { get; set; }

    /// <summary>The input that reproduces a failed game (input-script lines), or null.</summary>
    public string? Input { get; set; }

    /// <summary>The game's own replay of a failed game (from the main scene's load), or null.</summary>
    public Nebulon.Game.Replay? Replay { get; set; }

    public bool Survived => End == "time bound";
}
