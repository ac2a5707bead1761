namespace Nebulon.Balance.Tests;

using System.Globalization;

/// <summary>Short runs of the lab's real command: whole games of the real main scene played by the bots.</summary>
public sealed class LabRunTests
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    [Fact]
    public void A_short_run_writes_one_sound_row_per_game_and_the_charts()
    {
        using var dir = new LabFolder();
        var run = LabResult.Run("--games", "2", "--bot", "all", "--minutes", "0.5", "--seed", "5", "--jobs", "3", "--out", dir.Path, "--quiet");

        Assert.True(run.Exit == 0, run.Out + run.Error);
        var rows = LabResult.Rows(dir.File("results.csv"));
        Assert.Equal(6, rows.Count);
        Assert.Equal(["sweeper", "sweeper", "aimer", "aimer", "collector", "collector"], rows.Select(r => r["bot"]));
        foreach (var r in rows)
        {
            Assert.Contains(r["end"], new[] { "game over", "time bound" });
            var seconds = double.Parse(r["seconds"], C);
            Assert.InRange(seconds, 1, 30.02);
            if (r["end"] == "time bound")
            {
                Assert.True(seconds >= 29.99, $"a game that reached the bound lasted {seconds} s");
            }

            // The time in the levels adds up to the game's length, and the level reached is the last with time in it.
            var perLevel = Enumerable.Range(0, 5).Select(l => double.Parse(r[$"seconds_level{l}"], C)).ToArray();
            Assert.Equal(seconds, perLevel.Sum(), 1);
            var reached = int.Parse(r["level_reached"], C);
            Assert.Equal(reached, Array.FindLastIndex(perLevel, s => s > 0));

            // Every game starts with 2 bullets three times a second, so half a minute fires far more than it hits.
            var fired = int.Parse(r["bullets_fired"], C);
            var hit = int.Parse(r["bullets_hit"], C);
            Assert.InRange(fired, (int)(seconds * 5), int.MaxValue);
            Assert.InRange(hit, 1, fired);
            Assert.True(int.Parse(r["score"], C) >= 1);

            // A game over is the tenth hit at 10 life each.
            var hits = int.Parse(r["damage_rock"], C) + int.Parse(r["damage_dark_enemy"], C);
            Assert.True(r["end"] != "game over" || hits == 10, $"game over after {hits} hits");
            Assert.Equal("", r["failure"]);
        }

        // The pairs of games per bot play the same two seeds.
        Assert.Equal(rows[0]["seed"], rows[2]["seed"]);
        Assert.NotEqual(rows[0]["seed"], rows[1]["seed"]);

        foreach (var chart in new[] { "scores.png", "levels.png", "survival.png", "time-per-level.png", "damage.png" })
        {
            var (w, h) = Png.Size(dir.File(chart));
            Assert.Equal((900, 560), (w, h));
        }

        Assert.Contains("every game kept the rules", run.Out);
        Assert.Contains("aimer", run.Out);
    }

    [Fact]
    public void The_same_seed_gives_the_same_results_with_one_thread_or_many()
    {
        using var one = new LabFolder();
        using var many = new LabFolder();
        string[] common = ["--games", "8", "--bot", "aimer,sweeper", "--minutes", "0.3", "--seed", "77", "--no-charts", "--quiet"];
        Assert.Equal(0, LabResult.Run([.. common, "--jobs", "1", "--out", one.Path]).Exit);
        Assert.Equal(0, LabResult.Run([.. common, "--jobs", "15", "--out", many.Path]).Exit);

        var a = File.ReadAllText(one.File("results.csv"));
        Assert.Equal(a, File.ReadAllText(many.File("results.csv")));

        // A different run seed plays different fields.
        using var other = new LabFolder();
        Assert.Equal(0, LabResult.Run(["--games", "8", "--bot", "aimer,sweeper", "--minutes", "0.3", "--seed", "78", "--no-charts", "--quiet", "--jobs", "1", "--out", other.Path]).Exit);
        Assert.NotEqual(a, File.ReadAllText(other.File("results.csv")));
    }
}
