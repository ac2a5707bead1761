/*
 * Writes the game records as comma-separated text, a header and then a row for each, built in
 * memory and put in place through AtomicFile. Header and Row list the same columns separately, so
 * a column added, moved or dropped in one must be changed in the other.
 */
namespace Nebulon.Balance;

using System.Globalization;
using System.Text;

/// <summary>results.csv: one row per game, in game order.</summary>
public static class ResultsCsv
{
    public const string FileName = "results.csv";

    /// <summary>
    /// The per-level columns come from GameRecord.Levels, while Row writes one cell per entry of
    /// SecondsPerLevel. The two counts must agree, or the columns after them shift.
    /// </summary>
    public static readonly string Header =
        "game,table,bot,seed,score,level_reached,seconds,end,frames,"
        + string.Join(',', Enumerable.Range(0, GameRecord.Levels).Select(l => $"seconds_level{l}"))
        + ",damage_rock,damage_dark_enemy,shields,bombs,bullet_powers,bullets_fired,bullets_hit,failure";

    public static string Write(string folder, IEnumerable<GameRecord> records)
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var r in records)
        {
            sb.Append(Row(r)).Append('\n');
        }

        var path = Path.Combine(folder, FileName);
        AtomicFile.Write(path, sb.ToString());
        return path;
    }

    public static string Row(GameRecord r)
    {
        // The invariant culture keeps the decimal point; a decimal comma would split a number into
        // two cells.
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // Bot and End go in unquoted, so neither may contain a comma, a quote or a line break.
        sb.Append(r.Index.ToString(c)).Append(',')
            .Append(Quote(r.Table)).Append(',')
            .Append(r.Bot).Append(',')
            .Append(r.Seed.ToString(c)).Append(',')
            .Append(r.Score.ToString(c)).Append(',')
            .Append(r.LevelReached.ToString(c)).Append(',')
            .Append(r.Seconds.ToString("0.000", c)).Append(',')
            .Append(r.End).Append(',')
            .Append(r.Frames.ToString(c));
        foreach (var s in r.SecondsPerLevel)
        {
            sb.Append(',').Append(s.ToString("0.000", c));
        }

        sb.Append(',').Append(r.DamageRock.ToString(c))
            .Append(',').Append(r.DamageDarkEnemy.ToString(c))
            .Append(',').Append(r.Shields.ToString(c))
            .Append(',').Append(r.Bombs.ToString(c))
            .Append(',').Append(r.BulletPowers.ToString(c))
            .Append(',').Append(r.BulletsFired.ToString(c))
            .Append(',').Append(r.BulletsHit.ToString(c))
            .Append(',').Append(Quote(r.Failure ?? ""));
        return sb.ToString();
    }

    /// <summary>
    /// Quotes only where needed and doubles inner quotes: a "b", c becomes "a ""b"", c". Line
    /// breaks turn into spaces, so a game stays on one line of the file.
    /// </summary>
    private static string Quote(string s) =>
        s.IndexOfAny([',', '"', '\n', '\r']) < 0 ? s : "\"" + s.Replace("\"", "\"\"", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ') + "\"";
}
