/*
 * Turns a list of board entries into one complete HTML document, returned as a string. Render
 * writes a fixed head, then a short notice or a table with one row per entry, then the closing
 * tags. It keeps no state and neither sorts nor ranks, so the caller must pass entries already in
 * board order, as the page endpoint does with the store's top 100.
 */
namespace Nebulon.Server;

using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

/// <summary>The page at <c>/</c>: the top 100 in a table, each with its replay to download. Every name is
/// HTML-escaped; nothing a player sent reaches the page as markup.</summary>
public static class LeaderboardPage
{
    public static string Render(IReadOnlyList<BoardEntry> entries)
    {
        var html = HtmlEncoder.Default;
        // The capacity is an estimate that saves regrowth, 24096 characters for 100 entries; a
        // longer page still fits, since the builder grows.
        var page = new StringBuilder(4096 + (entries.Count * 200));
        page.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Nebulon leaderboard</title>
            <style>
            body { background: #05060f; color: #e8ecff; font: 16px/1.4 sans-serif; margin: 2em auto; max-width: 44em; padding: 0 1em; }
            h1 { font-weight: normal; letter-spacing: 0.1em; }
            table { border-collapse: collapse; width: 100%; }
            th, td { padding: 0.3em 0.6em; text-align: left; border-bottom: 1px solid #1c2040; }
            td.n { text-align: right; font-variant-numeric: tabular-nums; }
            a { color: #7fb4ff; }
            </style>
            </head>
            <body>
            <h1>Nebulon leaderboard</h1>
            <p>Every score here was proven by re-playing the game that made it.</p>

            """);
        if (entries.Count == 0)
        {
            page.Append("<p>No verified games yet.</p>\n");
        }
        else
        {
            page.Append("<table>\n<tr><th>#</th><th>Player</th><th>Score</th><th>Level</th><th>Length</th><th>Date</th><th>Replay</th></tr>\n");
            foreach (var e in entries)
            {
                // Rounding before the split into minutes and seconds makes 119.7 show as 2:00, not
                // 1:60. TotalMinutes carries past the hour, so 3725 seconds shows as 62:05.
                var length = TimeSpan.FromSeconds(Math.Round(e.GameSeconds));
                // The player name is the row's one free text, so it alone is encoded; the
                // invariant culture keeps numbers and dates independent of the host's locale.
                page.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"n\">{e.Rank}</td><td>{html.Encode(e.Player)}</td>")
                    .Append(CultureInfo.InvariantCulture, $"<td class=\"n\">{e.Score}</td><td class=\"n\">{e.Level}</td>")
                    .Append(CultureInfo.InvariantCulture, $"<td class=\"n\">{(int)length.TotalMinutes}:{length.Seconds:00}</td>")
                    .Append(CultureInfo.InvariantCulture, $"<td>{e.SubmittedAt.UtcDateTime:yyyy-MM-dd}</td>")
                    .Append(CultureInfo.InvariantCulture, $"<td><a href=\"/api/replays/{e.Id}\" download>replay</a></td></tr>\n");
            }

            page.Append("</table>\n");
        }

        page.Append("</body>\n</html>\n");
        return page.ToString();
    }
}
