namespace Nebulon.Balance;

/// <summary>Small figures over a group of games.</summary>
public static class Stats
{
    public static double Mean(IEnumerable<double> values)
    {
        var list = values as IList<double> ?? values.ToList();
        return list.Count == 0 ? 0 : list.Average();
    }

    /// <summary>The value below which share <paramref name="q"/> of the values lie (nearest rank).</summary>
    public static double Quantile(IEnumerable<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0)
        {
            return 0;
        }

        var rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>The groups of a run in a fixed order: table by table, bot by bot, as the games were laid out.</summary>
    public static List<(string Table, string Bot, GameRecord[] Games)> Groups(IReadOnlyList<GameRecord> records)
    {
        var groups = new List<(string Table, string Bot, GameRecord[] Games)>();
        foreach (var g in records.GroupBy(r => (r.Table, r.Bot)))
        {
            groups.Add((g.Key.Table, g.Key.Bot, g.ToArray()));
        }

        return groups;
    }
}
