namespace Nebulon.Balance.Tests;

/// <summary>A game that breaks a rule stops, its reproduction is written and the run exits 1; a bad level table or
/// option stops the run before any game with one line.</summary>
public sealed class FailureTests
{
    [Fact]
    public void A_broken_invariant_stops_the_game_writes_its_reproduction_and_exits_1()
    {
        // A bound of 20 live objects is passed once a few volleys and waves are in flight, some seconds into the game.
        using var dir = new LabFolder();
        var run = LabResult.Run("--games", "2", "--bot", "aimer", "--minutes", "0.5", "--object-limit", "20", "--jobs", "1", "--out", dir.Path, "--quiet", "--no-charts");

        Assert.Equal(1, run.Exit);
        var rows = LabResult.Rows(dir.File("results.csv"));
        Assert.All(rows, r => Assert.Equal("failed", r["end"]));
        Assert.Matches(@"^frame \d+: \d+ live objects \(the bound is 20\)$", rows[0]["failure"]);
        Assert.Contains("FAILED", run.Out);

        var file = Path.Combine(dir.Path, "failures", "game-00000.script");
        Assert.Contains(file, run.Out);
        var text = File.ReadAllText(file);
        Assert.Contains($"#@ seed {rows[0]["seed"]}", text);
        Assert.Contains($"#@ frames {rows[0]["frames"]}", text);
        Assert.Matches(@"\n40 down \d", text);
        Assert.Contains(" move ", text);
        Assert.True(File.Exists(Path.Combine(dir.Path, "failures", "game-00001.script")));

        // The game's own replay of it re-runs in the game's verifier to the same frame, its claims borne out.
        var replay = Nebulon.Game.Replay.Load(Path.ChangeExtension(file, ".replay"));
        Assert.Equal(ulong.Parse(rows[0]["seed"], System.Globalization.CultureInfo.InvariantCulture), replay.Seed);
        var verified = Nebulon.Game.ReplayVerifier.Verify(replay, Nebulon.Platform.AssetCatalog.Default());
        Assert.True(verified.Verified, verified.Reason);
        Assert.Equal(rows[0]["frames"], verified.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(rows[0]["score"], verified.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Replayed from the file alone, the game breaks the same rule on the same frame.
        var repro = LabResult.Run("--repro", file);
        Assert.Equal(1, repro.Exit);
        Assert.Contains($"reproduced, seed {rows[0]["seed"]}: {rows[0]["failure"]} (the same as recorded)", repro.Out);

        // With the bound raised, the same input plays through without breaking anything.
        File.WriteAllText(file, text.Replace("#@ object-limit 20", "#@ object-limit 2000", StringComparison.Ordinal));
        var clean = LabResult.Run("--repro", file);
        Assert.Equal(0, clean.Exit);
        Assert.Contains("no rule broke", clean.Out);
    }

    public static TheoryData<string, string?, string> BadTables => new()
    {
        // name, the table's text (null: no file), what the one line must say
        { "missing", null, "missing" },
        { "malformed", "{ \"levels\": [ {", "JSON" },
        { "short", Table(4), "4 levels" },
        { "inverted", Table(5).Replace("\"minLife\": 3", "\"minLife\": 9", StringComparison.Ordinal), "level 2, field minLife" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_level_table_exits_1_with_one_line_naming_it_and_plays_nothing(string name, string? text, string says)
    {
        using var dir = new LabFolder();
        var table = dir.File(name + ".json");
        if (text != null)
        {
            File.WriteAllText(table, text);
        }

        var output = dir.File("out");
        foreach (var option in new[] { "--levels", "--compare" })
        {
            var run = LabResult.Run(option, table, "--games", "1", "--out", output, "--quiet");
            Assert.Equal(1, run.Exit);
            var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"nebulon-balance: {table}: ", line);
            Assert.Contains(says, line);
            Assert.False(File.Exists(Path.Combine(output, "results.csv")));
        }
    }

    [Theory]
    [InlineData("--games", "0", "--games \"0\" is not a whole number")]
    [InlineData("--bot", "wizard", "unknown bot \"wizard\"")]
    [InlineData("--seed", "-3", "--seed \"-3\" is not a whole number")]
    [InlineData("--minutes", "x", "--minutes \"x\" is not a number")]
    [InlineData("--jump", "1", "unknown option \"--jump\"")]
    public void A_bad_option_exits_2_with_one_line(string option, string value, string says)
    {
        var run = LabResult.Run(option, value);
        Assert.Equal(2, run.Exit);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line);
    }

    [Fact]
    public void A_file_that_is_not_a_reproduction_is_refused_in_one_line()
    {
        using var dir = new LabFolder();
        var file = dir.File("x.script");
        File.WriteAllText(file, "10 down 270 690\n");
        var run = LabResult.Run("--repro", file);
        Assert.Equal(2, run.Exit);
        Assert.Contains("not a reproduction file", run.Error);
    }

    /// <summary>A sound table of <paramref name="levels"/> levels: level i has rocks of i + 1 to i + 4 hits, or
    /// all of <paramref name="life"/> hits.</summary>
    internal static string Table(int levels, int? life = null) =>
        "{ \"levels\": [\n" + string.Join(",\n", Enumerable.Range(0, levels).Select(i =>
            $"  {{ \"minLife\": {life ?? (i + 1)}, \"maxLife\": {life ?? (i + 4)}, \"minCount\": 2, \"maxCount\": 4, \"minSpeed\": 0.5, \"maxSpeed\": 0.8, \"generateAfterSeconds\": 2.0 }}")) + "\n] }\n";
}
