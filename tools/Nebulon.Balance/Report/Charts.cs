/*
 * Turns the records of a run into five PNG files. Draw splits the games by level table and hands
 * each chart to its local Save, which makes one panel per table, styles it, lets the chart's own
 * method draw that table's games, and evens out the axes before saving. Failed games are left out
 * of the figures. The chart methods share one bot list, since a bot's place in it decides its
 * colour, and the bar charts go through GroupedBars.
 */
namespace Nebulon.Balance;

using ScottPlot;

/// <summary>
/// The PNG charts of a run, drawn with ScottPlot (which draws with its own Skia library, no display needed): score
/// distribution per bot, level reached, survival over time, time per level and damage by cause. A run with two level
/// tables draws each chart as two panels side by side, on the same axes.
/// </summary>
public static class Charts
{
    public const int Width = 900;
    public const int Height = 560;

    private static readonly ScottPlot.Palettes.Category10 Palette = new ScottPlot.Palettes.Category10();

    /// <summary>Draws every chart into <paramref name="folder"/> and returns the files' paths.</summary>
    public static List<string> Draw(string folder, IReadOnlyList<GameRecord> records, double minutes)
    {
        // Distinct keeps the order of first appearance, so panels and bots follow the order of the
        // records. Both lists come from the failed games too: a bot with no sound game keeps its
        // colour and its legend entry in the bar charts.
        var tables = records.Select(r => r.Table).Distinct().ToList();
        var bots = records.Select(r => r.Bot).Distinct().ToList();
        var ok = records.Where(r => r.Failure == null).ToList();
        // Taken over the tables together, so the score panels use the same bins. Max throws on an
        // empty list, hence the test before it.
        var maxScore = Math.Max(1, ok.Count == 0 ? 1 : ok.Max(r => r.Score));
        var files = new List<string>();
        void Save(string name, string title, Action<Plot, List<GameRecord>> draw)
        {
            var path = Path.Combine(folder, name);
            var multi = new Multiplot { Layout = new ScottPlot.MultiplotLayouts.Columns() };
            multi.AddPlots(tables.Count);
            var plots = multi.GetPlots();
            for (var i = 0; i < tables.Count; i++)
            {
                Style(plots[i], tables.Count == 1 ? title : $"{title}: {tables[i]}");
                draw(plots[i], ok.Where(r => r.Table == tables[i]).ToList());
            }

            // Only after the loop, because the common limits can be read once each panel has its
            // data and its own limits.
            SameAxes(plots);
            // The picture widens with the tables: one gives 900 by 560 pixels, two give 1800 by
            // 560.
            multi.SavePng(path, Width * tables.Count, Height);
            files.Add(path);
        }

        Save("scores.png", "Score distribution", (p, games) => Scores(p, games, bots, maxScore));
        Save("levels.png", "Level reached", (p, games) => Levels(p, games, bots));
        Save("survival.png", "Games still alive", (p, games) => Survival(p, games, bots, minutes));
        Save("time-per-level.png", "Time spent in each level", (p, games) => TimePerLevel(p, games, bots));
        Save("damage.png", "Hits taken, by cause", (p, games) => Damage(p, games, bots));
        return files;
    }

    // Side by side panels read on the same scales; bars and counts start at 0.
    private static void SameAxes(Plot[] plots)
    {
        // Each starts at the far end of its range, so the first panel's limits replace it.
        double left = double.MaxValue, right = double.MinValue, top = double.MinValue;
        foreach (var p in plots)
        {
            var limits = p.Axes.GetLimits();
            left = Math.Min(left, limits.Left);
            right = Math.Max(right, limits.Right);
            top = Math.Max(top, limits.Top);
        }

        foreach (var p in plots)
        {
            // The top is at least 1, so a chart whose values are all 0 still has a height to draw.
            p.Axes.SetLimits(left, right, 0, Math.Max(top, 1));
        }
    }

    private static void Style(Plot plot, string title)
    {
        plot.Font.Set("DejaVu Sans");
        plot.Title(title);

        // Beside the data, so it never hides a bar or a curve.
        plot.ShowLegend(Edge.Right);
    }

    private static Color ColorOf(List<string> bots, string bot) => Palette.GetColor(bots.IndexOf(bot));

    /// <summary>
    /// A histogram drawn as a stepped outline, so that several bots can overlap and stay readable.
    /// </summary>
    private static void Scores(Plot plot, List<GameRecord> games, List<string> bots, int maxScore)
    {
        // Aims at 25 bins or fewer. With a best score of 999 the least width is 40, which
        // NiceWidth raises to 50, and the next line gives 999 / 50 + 1 = 20 bins.
        var width = NiceWidth((maxScore + 1) / 25.0);
        var bins = (maxScore / width) + 1;
        foreach (var bot in bots)
        {
            var mine = games.Where(g => g.Bot == bot).ToList();
            if (mine.Count == 0)
            {
                continue;
            }

            // Two points more than there are bins: they stay at 0, so the outline drops back to
            // the axis after the last bin.
            var xs = new double[bins + 2];
            var ys = new double[bins + 2];
            for (var b = 0; b <= bins + 1; b++)
            {
                xs[b] = b * width;
            }

            foreach (var g in mine)
            {
                // Each game adds its share of 100, so a bot's bins sum to 100 and bots with
                // different numbers of games compare fairly. Integer division picks the bin: with
                // width 50, a score of 149 lands in bin 2.
                ys[Math.Min(g.Score / width, bins)] += 100.0 / mine.Count;
            }

            var line = plot.Add.ScatterLine(xs, ys, ColorOf(bots, bot));
            // Holds a bin's value from its left edge to the next one, then steps.
            line.ConnectStyle = ConnectStyle.StepHorizontal;
            line.LineWidth = 2;
            line.LegendText = $"{bot} (median {Stats.Quantile(mine.Select(g => (double)g.Score), 0.5):0})";
        }

        plot.XLabel($"score (bins of {width})");
        plot.YLabel("% of games");
        plot.Axes.AutoScale();
        // AutoScale must come first, since the 8% of headroom is worked out from the top it sets.
        plot.Axes.SetLimitsY(0, plot.Axes.GetLimits().Top * 1.08);
    }

    // A bin width of 1, 2 or 5 times a power of ten, at least the given width.
    private static int NiceWidth(double atLeast)
    {
        // The candidates rise as 1, 2, 5, 10, 20, 50, so the first that is large enough is also
        // the smallest. The return is the only way out of the loop.
        for (var power = 1; ; power *= 10)
        {
            foreach (var step in new[] { 1, 2, 5 })
            {
                if (step * power >= atLeast)
                {
                    return step * power;
                }
            }
        }
    }

    /// <summary>
    /// The bars are cumulative: a game counts for its highest level and for those below. Games that
    /// reached 1, 2, 2 and 4 give 75% at level 2 and 25% at level 3.
    /// </summary>
    private static void Levels(Plot plot, List<GameRecord> games, List<string> bots)
    {
        GroupedBars(plot, bots, Enumerable.Range(0, GameRecord.Levels).Select(l => $"level {l}").ToArray(), (bot, level) =>
        {
            var mine = games.Where(g => g.Bot == bot).ToList();
            return mine.Count == 0 ? 0 : 100.0 * mine.Count(g => g.LevelReached >= level) / mine.Count;
        });
        plot.YLabel("% of games that reached it");
        plot.Axes.SetLimitsY(0, 105);
    }

    private static void Survival(Plot plot, List<GameRecord> games, List<string> bots, double minutes)
    {
        // 121 points make 120 equal steps, both ends included; a bound of 5 minutes is sampled
        // every 2.5 seconds.
        const int points = 121;
        foreach (var bot in bots)
        {
            var mine = games.Where(g => g.Bot == bot).ToList();
            if (mine.Count == 0)
            {
                continue;
            }

            var xs = new double[points];
            var ys = new double[points];
            for (var i = 0; i < points; i++)
            {
                var t = minutes * i / (points - 1);
                xs[i] = t;
                // Survivors are counted apart from the time test: one whose time equals the bound
                // would fail the strict comparison at the last point, and the curve would drop at
                // the end.
                ys[i] = 100.0 * mine.Count(g => g.Survived || g.Seconds / 60 > t) / mine.Count;
            }

            var line = plot.Add.ScatterLine(xs, ys, ColorOf(bots, bot));
            line.LineWidth = 2;
            line.LegendText = bot;
        }

        plot.XLabel("minutes into the game");
        plot.YLabel("% of games still alive");
        plot.Axes.SetLimits(0, minutes, 0, 105);
    }

    private static void TimePerLevel(Plot plot, List<GameRecord> games, List<string> bots)
    {
        GroupedBars(plot, bots, Enumerable.Range(0, GameRecord.Levels).Select(l => $"level {l}").ToArray(), (bot, level) =>
        {
            var mine = games.Where(g => g.Bot == bot).ToList();
            // The mean is over all the bot's games here, also those that never got to this level.
            // SecondsPerLevel needs an entry for each of the GameRecord.Levels levels.
            return Stats.Mean(mine.Select(g => g.SecondsPerLevel[level]));
        });
        plot.YLabel("seconds per game (mean)");
        plot.Axes.AutoScale();
        plot.Axes.SetLimitsY(0, plot.Axes.GetLimits().Top * 1.08);
    }

    private static void Damage(Plot plot, List<GameRecord> games, List<string> bots)
    {
        // The order of the labels must match the test on cause below: 0 is rocks, 1 is dark
        // enemies.
        GroupedBars(plot, bots, ["rocks", "dark enemies"], (bot, cause) =>
        {
            var mine = games.Where(g => g.Bot == bot).ToList();
            return Stats.Mean(mine.Select(g => (double)(cause == 0 ? g.DamageRock : g.DamageDarkEnemy)));
        });
        plot.YLabel("hits per game (mean)");
        plot.Axes.AutoScale();
        plot.Axes.SetLimitsY(0, plot.Axes.GetLimits().Top * 1.08);
    }

    // One group of bars per category, one bar per bot in each, with the bots in the legend.
    private static void GroupedBars(Plot plot, List<string> bots, string[] categories, Func<string, int, double> value)
    {
        var bars = new List<Bar>();
        // A group fills 0.8 of the unit between two categories. With two bots each slot is 0.4
        // wide, the bars are centred 0.2 left and right of the tick, and each is drawn 0.36 wide
        // to leave a gap.
        var width = 0.8 / Math.Max(1, bots.Count);
        for (var c = 0; c < categories.Length; c++)
        {
            for (var b = 0; b < bots.Count; b++)
            {
                bars.Add(new Bar
                {
                    Position = c - 0.4 + (width * (b + 0.5)),
                    Value = value(bots[b], c),
                    FillColor = ColorOf(bots, bots[b]),
                    Size = width * 0.9,
                });
            }
        }

        plot.Add.Bars(bars);
        foreach (var bot in bots)
        {
            // The legend is filled by hand with one entry per bot, as a bot's bars are spread over
            // the categories.
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = bot, FillColor = ColorOf(bots, bot) });
        }

        plot.Axes.Bottom.SetTicks(Enumerable.Range(0, categories.Length).Select(i => (double)i).ToArray(), categories);
        // Leaves 0.2 free outside the first and last group. Callers that run AutoScale afterwards
        // replace these limits; Levels sets only the vertical ones and keeps them.
        plot.Axes.SetLimitsX(-0.6, categories.Length - 0.4);
    }
}
