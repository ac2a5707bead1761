namespace Nebulon.Balance;

using System.Diagnostics;

/// <summary>One line on the terminal, redrawn in place: games done, a bar, games a second and the time left. When
/// the output goes to a file or a pipe, a plain line at each tenth of the run instead.</summary>
public sealed class ProgressBar
{
    private const int Width = 32;
    private readonly TextWriter output;
    private readonly int total;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly bool inPlace;
    private int lastLength;
    private int lastTenth = -1;

    public ProgressBar(TextWriter output, int total, bool inPlace)
    {
        this.output = output;
        this.total = total;
        this.inPlace = inPlace;
    }

    public void Show(int done, int failed)
    {
        var share = total == 0 ? 1.0 : done / (double)total;
        var filled = (int)Math.Round(share * Width);
        var seconds = clock.Elapsed.TotalSeconds;
        var rate = seconds > 0 ? done / seconds : 0;
        var left = rate > 0 ? (total - done) / rate : 0;
        if (!inPlace)
        {
            var tenth = (int)(share * 10);
            if (tenth > lastTenth)
            {
                lastTenth = tenth;
                output.WriteLine($"{done}/{total} games, {rate:0.0}/s, {Clock(left)} left" + (failed > 0 ? $", {failed} failed" : ""));
            }

            return;
        }

        var line = $"\r[{new string('#', filled)}{new string('.', Width - filled)}] {done}/{total} games  {rate:0.0}/s  {Clock(left)} left";
        if (failed > 0)
        {
            line += $"  {failed} failed";
        }

        var pad = Math.Max(0, lastLength - line.Length);
        output.Write(line + new string(' ', pad));
        output.Flush();
        lastLength = line.Length;
    }

    public void Done()
    {
        if (inPlace)
        {
            output.WriteLine();
        }
    }

    private static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Round(seconds)));
        return t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss") : t.ToString(@"m\:ss");
    }
}
