namespace Nebulon.Balance;

using System.Globalization;
using System.Text;

/// <summary>The one screen printed at the end of a run: per table and bot, the score, how far and how long games
/// went, what hurt the ship, what it picked up and how well it shot; then the failures.</summary>
public static class Summary
{
    public static string Text(IReadOnlyList<GameRecord> records, TimeSpan elapsed, int threads, string outFolder, IReadOnlyList<string> failureFiles)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var frames = records.Sum(r => (long)r.Frames);
        sb.Append(c, $"{records.Count} games in {elapsed.TotalSeconds:0.0} s on {threads} threads ({records.Count / Math.Max(elapsed.TotalSeconds, 1e-9):0.0} games/s, {frames / Math.Max(elapsed.TotalSeconds, 1e-9) / 1000:0} k frames/s)\n\n");
        sb.Append("table        bot        games  score: median   p10   p90   max | level reached: 1    2    3    4 | minutes: median  survived | hits: rock dark | pickups: shield bomb bullet | accuracy\n");
        foreach (var (table, bot, games) in Stats.Groups(records))
        {
            var ok = games.Where(g => g.Failure == null).ToArray();
            var scores = ok.Select(g => (double)g.Score).ToArray();
            string Reach(int level) => Share(ok.Count(g => g.LevelReached >= level), ok.Length);
            var fired = ok.Sum(g => (long)g.BulletsFired);
            var hit = ok.Sum(g => (long)g.BulletsHit);
            sb.Append(c, $"{Cut(table, 12),-12} {bot,-10} {games.Length,5}  ")
                .Append(c, $"{Stats.Quantile(scores, 0.5),13:0} {Stats.Quantile(scores, 0.1),5:0} {Stats.Quantile(scores, 0.9),5:0} {(scores.Length == 0 ? 0 : scores.Max()),5:0} | ")
                .Append(c, $"{Reach(1),16} {Reach(2),4} {Reach(3),4} {Reach(4),4} | ")
                .Append(c, $"{Stats.Quantile(ok.Select(g => g.Seconds / 60), 0.5),15:0.0} {Share(ok.Count(g => g.Survived), ok.Length),9} | ")
                .Append(c, $"{Stats.Mean(ok.Select(g => (double)g.DamageRock)),10:0.0} {Stats.Mean(ok.Select(g => (double)g.DamageDarkEnemy)),4:0.0} | ")
                .Append(c, $"{Stats.Mean(ok.Select(g => (double)g.Shields)),15:0.0} {Stats.Mean(ok.Select(g => (double)g.Bombs)),4:0.0} {Stats.Mean(ok.Select(g => (double)g.BulletPowers)),6:0.0} | ")
                .Append(c, $"{(fired == 0 ? 0 : 100.0 * hit / fired),7:0}%\n");
        }

        sb.Append("(hits and pickups are means per game; level reached and survived are shares of the games)\n\n");
        sb.Append("results: ").Append(Path.Combine(outFolder, ResultsCsv.FileName)).Append('\n');
        var failed = records.Where(r => r.Failure != null).ToArray();
        if (failed.Length == 0)
        {
            sb.Append("every game kept the rules\n");
        }
        else
        {
            sb.Append(c, $"{failed.Length} game(s) FAILED:\n");
            for (var i = 0; i < failed.Length && i < 10; i++)
            {
                sb.Append(c, $"  game {failed[i].Index} ({failed[i].Bot}, seed {failed[i].Seed}): {failed[i].Failure}\n");
                if (i < failureFiles.Count)
                {
                    sb.Append("    reproduce: ").Append(failureFiles[i]).Append('\n');
                }
            }

            if (failed.Length > 10)
            {
                sb.Append(c, $"  ... and {failed.Length - 10} more (see the failure column of the CSV)\n");
            }
        }

        return sb.ToString();
    }

    private static string Share(int n, int of) => of == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * n / of:0}%");

    private static string Cut(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "~";
}
