/*
 * Builds the closing report as one string and leaves the printing to the caller. Text takes the
 * groups from Stats and walks them twice, once for scores and survival and once for hits, pickups
 * and shooting, then lists the failures. The figures in both tables use only the games that did
 * not fail, which Sound picks out.
 */
namespace Nebulon.Balance;

using System.Globalization;
using System.Text;

/// <summary>The one screen printed at the end of a run: per table and bot, how far and how long the games went,
/// then what hurt the ship, what it picked up and how well it shot; then the failures.</summary>
public static class Summary
{
    public static string Text(IReadOnlyList<GameRecord> records, TimeSpan elapsed, int threads, string outFolder, IReadOnlyList<string> failureFiles)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // The tiny floor keeps the rates below from dividing by zero.
        var seconds = Math.Max(elapsed.TotalSeconds, 1e-9);
        // Summed as long, since the frames of a large run can exceed an int.
        var frames = records.Sum(r => (long)r.Frames);
        sb.Append(c, $"{records.Count} games in {elapsed.TotalSeconds:0.0} s on {threads} thread{(threads == 1 ? "" : "s")}: {records.Count / seconds:0.0} games/s, {frames / seconds / 1000:0} k frames/s\n\n");
        var groups = Stats.Groups(records);

        // The headings are spaced by hand to fit the column widths in the format strings below;
        // change both together.
        sb.Append("                          score                     reached level (% of games)   minutes   alive at\n");
        sb.Append("table        bot        games  median   p10   p90   max     1    2    3    4      median   the bound\n");
        foreach (var (table, bot, games) in groups)
        {
            // The games column counts the whole group, failed games included; the other figures of
            // the row rest on these alone.
            var ok = Sound(games);
            var scores = ok.Select(g => (double)g.Score).ToArray();
            // Counts games that got at least this far, so the percentages can only fall or stay
            // level from left to right.
            string Reach(int level) => Share(ok.Count(g => g.LevelReached >= level), ok.Length);
            sb.Append(c, $"{Cut(table, 12),-12} {bot,-10} {games.Length,5}  ")
                .Append(c, $"{Stats.Quantile(scores, 0.5),6:0} {Stats.Quantile(scores, 0.1),5:0} {Stats.Quantile(scores, 0.9),5:0} {(scores.Length == 0 ? 0 : scores.Max()),5:0}  ")
                .Append(c, $"{Reach(1),5}{Reach(2),5}{Reach(3),5}{Reach(4),5}  ")
                .Append(c, $"{Stats.Quantile(ok.Select(g => g.Seconds / 60), 0.5),10:0.0}  {Share(ok.Count(g => g.Survived), ok.Length),10}\n");
        }

        sb.Append("\n                         hits per game   game overs   pickups per game       bullets per game\n");
        sb.Append("table        bot          rock   dark     in level    shield  bomb  bullet     fired    hit %\n");
        foreach (var (table, bot, games) in groups)
        {
            var ok = Sound(games);
            // Shots are pooled over the group before dividing, so a game weighs by how much it
            // fired: 10 hits of 10 and 0 of 90 give 10%, not the 50% a mean of rates would.
            var fired = ok.Sum(g => (long)g.BulletsFired);
            var hit = ok.Sum(g => (long)g.BulletsHit);
            sb.Append(c, $"{Cut(table, 12),-12} {bot,-10} ")
                .Append(c, $"{Mean(ok, g => g.DamageRock),7:0.0}{Mean(ok, g => g.DamageDarkEnemy),7:0.0}     {DeathLevels(ok),-9}  ")
                .Append(c, $"{Mean(ok, g => g.Shields),8:0.0}{Mean(ok, g => g.Bombs),6:0.0}{Mean(ok, g => g.BulletPowers),8:0.0}  ")
                .Append(c, $"{Mean(ok, g => g.BulletsFired),8:0}  {(fired == 0 ? 0 : 100.0 * hit / fired),7:0}\n");
        }

        sb.Append("(\"in level\": the level most game overs came in, with its share)\n\n");
        sb.Append("results: ").Append(Path.Combine(outFolder, ResultsCsv.FileName)).Append('\n');
        // Keeps the order of the records. The reproduction files are matched by position, so
        // failureFiles must be in this same order; it may be shorter, and the games beyond its end
        // get no "reproduce" line.
        var failed = records.Where(r => r.Failure != null).ToArray();
        if (failed.Length == 0)
        {
            sb.Append("every game kept the rules\n");
            return sb.ToString();
        }

        sb.Append(c, $"{failed.Length} game{(failed.Length == 1 ? "" : "s")} FAILED:\n");
        for (var i = 0; i < failed.Length && i < 5; i++)
        {
            sb.Append(c, $"  game {failed[i].Index} ({failed[i].Bot}, seed {failed[i].Seed}): {failed[i].Failure}\n");
            if (i < failureFiles.Count)
            {
                sb.Append("    reproduce: ").Append(failureFiles[i]).Append('\n');
            }
        }

        // Only five failures are spelled out, to keep the report to one screen; with 8 the line
        // says "and 3 more".
        if (failed.Length > 5)
        {
            sb.Append(c, $"  and {failed.Length - 5} more: see {Path.Combine(outFolder, "failures")} and the failure column of the CSV\n");
        }

        return sb.ToString();
    }

    private static GameRecord[] Sound(GameRecord[] games) => games.Where(g => g.Failure == null).ToArray();

    private static double Mean(GameRecord[] games, Func<GameRecord, int> value) => Stats.Mean(games.Select(g => (double)value(g)));

    // The level in which most game overs happened, and the share of game overs it took.
    private static string DeathLevels(GameRecord[] games)
    {
        var overs = games.Where(g => g.End == "game over").ToArray();
        if (overs.Length == 0)
        {
            return "-";
        }

        // A tie goes to the lower level: game overs in levels 1, 2, 2, 3 and 3 give "2 (40%)".
        var worst = overs.GroupBy(g => g.LevelReached).OrderByDescending(g => g.Count()).ThenBy(g => g.Key).First();
        return string.Create(CultureInfo.InvariantCulture, $"{worst.Key} ({100.0 * worst.Count() / overs.Length:0}%)");
    }

    /// <summary>
    /// A dash for an empty group tells "no games" from a true 0%.
    /// </summary>
    private static string Share(int n, int of) => of == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * n / of:0}%");

    /// <summary>
    /// The mark takes the last place, so a cut name is exactly n long and the columns stay aligned:
    /// 15 characters cut to 12 keep the first 11 and add "~".
    /// </summary>
    private static string Cut(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "~";
}
