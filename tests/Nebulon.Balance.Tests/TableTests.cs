/*
 * Runs the lab's command with a replacement level table and checks the rows it writes to
 * results.csv. Both tests fix the seed and use one job, and tell the tables apart by the table
 * column, which holds authored or the candidate's file name. One gives the two tables a run each,
 * the other puts both into a single run with --compare.
 */
namespace Nebulon.Balance.Tests;

/// <summary>Candidate level tables play through the game's own loader, and two tables are charted side by side.</summary>
public sealed class TableTests
{
    [Fact]
    public void A_candidate_equal_to_the_authored_table_plays_the_very_same_games()
    {
        using var dir = new LabFolder();
        var copy = dir.File("same.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "data", "LevelSettings.json"), copy);
        string[] common = ["--games", "2", "--bot", "collector", "--minutes", "0.4", "--seed", "9", "--jobs", "1", "--quiet", "--no-charts"];
        Assert.Equal(0, LabResult.Run([.. common, "--out", dir.File("a")]).Exit);
        Assert.Equal(0, LabResult.Run([.. common, "--levels", copy, "--out", dir.File("b")]).Exit);

        var a = LabResult.Rows(Path.Combine(dir.File("a"), "results.csv"));
        var b = LabResult.Rows(Path.Combine(dir.File("b"), "results.csv"));
        Assert.All(a, r => Assert.Equal("authored", r["table"]));
        Assert.All(b, r => Assert.Equal("same.json", r["table"]));
        foreach (var (x, y) in a.Zip(b))
        {
            // The table's name is the one difference expected, so it is dropped before the rows
            // are compared field by field.
            x.Remove("table");
            y.Remove("table");
            Assert.Equal(x, y);
        }
    }

    [Fact]
    public void Compare_plays_the_same_seeds_on_both_tables_and_draws_each_chart_twice_as_wide()
    {
        using var dir = new LabFolder();

        // Rocks of one hit at every level.
        var easy = dir.File("easy.json");
        File.WriteAllText(easy, FailureTests.Table(5, life: 1));
        var run = LabResult.Run("--compare", easy, "--games", "2", "--bot", "sweeper", "--minutes", "0.3", "--seed", "4", "--jobs", "1", "--out", dir.Path, "--quiet");

        Assert.True(run.Exit == 0, run.Out + run.Error);
        var rows = LabResult.Rows(dir.File("results.csv"));
        Assert.Equal(["authored", "authored", "easy.json", "easy.json"], rows.Select(r => r["table"]));
        // Rows are grouped by table, two games each, so the partner of row i is row i + 2.
        Assert.Equal(rows[0]["seed"], rows[2]["seed"]);
        Assert.Equal(rows[1]["seed"], rows[3]["seed"]);
        Assert.Contains("easy.json", run.Out);
        foreach (var chart in new[] { "scores.png", "levels.png", "survival.png", "time-per-level.png", "damage.png" })
        {
            Assert.Equal((1800, 560), Png.Size(dir.File(chart)));
        }
    }
}
