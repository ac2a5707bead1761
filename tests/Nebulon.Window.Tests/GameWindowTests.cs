/*
 * Runs the built game as a separate process for a fixed number of frames and judges it from
 * outside, by its exit code, its stderr and the screenshot it saves. Two tests start it through
 * Play, which fixes the seed; the corrupt-settings test passes its own arguments. The pixel
 * helpers reduce pictures to a few numbers, so the assertions work with tolerances instead of
 * exact pixels. A screenshot can be loaded only after GameProcess.Run has returned, since that
 * call waits for the game to exit.
 */
namespace Nebulon.Window.Tests;

using System.Globalization;
using System.Numerics;

/// <summary>The real game in a real window (under Xvfb in CI): what it draws, how it takes a drag, and how it
/// copes with a broken settings file.</summary>
public sealed class GameWindowTests
{
    /// <summary>
    /// Shared by Play and the ScreenPoint lookup: the ship's position must be worked out for the
    /// same seed the game is run with.
    /// </summary>
    private const int Seed = 11;

    [WindowFact]
    public void AFixedRunSavesAPictureOfTheStarFieldWithTheHomeScreenOnIt()
    {
        using var temp = new TempFolder();
        var shot = temp.File("shot.png");

        var run = Play(temp, 120, shot);

        // Checked before the picture is loaded, so a failed run reports its output and not just a
        // missing file.
        Assert.True(run.ExitCode == 0, run.ToString());
        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(LumaVariance(image) > 100, $"the picture is nearly flat (variance {LumaVariance(image):0.0})");

        // The backdrop fills the view: most of the picture has the star field's colours, and its mean is close.
        var stars = PngImage.Load(Path.Combine(GameProcess.AssetsFolder, "media", "stars.png"));
        var palette = Palette(stars, minShare: 0.0005);
        var share = Share(image, palette);
        Assert.True(share > 0.6, $"only {share:P0} of the picture has the star field's colours");
        var (sr, sg, sb) = Mean(stars);
        var (ir, ig, ib) = Mean(image);
        // The limit is on the sum of the three channel differences, about 13 levels a channel.
        Assert.True(Math.Abs(sr - ir) + Math.Abs(sg - ig) + Math.Abs(sb - ib) < 40, $"mean colour {ir:0},{ig:0},{ib:0} is far from the star field's {sr:0},{sg:0},{sb:0}");

        // Stars are bright specks on the dark sky.
        Assert.True(CountBright(image, 200) >= 10, "no bright stars in the picture");
    }

    [WindowFact]
    public void DraggingTheShipAcrossTheScreenMovesItsPicture()
    {
        const int press = 30;
        const int frames = 120;
        var from = ScreenPoint.Of("Ship", Seed, press);
        // Drags towards the farther side, so the end stays in the 540-pixel width: x 269 goes to
        // 439, x 270 to 100. The 170-pixel shift also keeps the two 73-pixel patches compared
        // below from overlapping.
        var to = new Vector2(from.X < 270 ? from.X + 170 : from.X - 170, from.Y - 260);
        using var temp = new TempFolder();
        var still = temp.File("still.png");
        var moved = temp.File("moved.png");
        var script = temp.File("drag.txt");
        File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture, $"# press on the ship and drag it up and across\n{press} drag {from.X:0} {from.Y:0} {to.X:0} {to.Y:0} 40\n"));

        var a = Play(temp, frames, still);
        // Same seed and frame count as the first run, so the script is what should set the two
        // pictures apart.
        var b = Play(temp, frames, moved, "--script", script);

        Assert.True(a.ExitCode == 0, a.ToString());
        Assert.True(b.ExitCode == 0, b.ToString());
        var before = PngImage.Load(still);
        var after = PngImage.Load(moved);
        var atStart = PatchDifference(before, after, from, 36);
        var atEnd = PatchDifference(before, after, to, 36);
        Assert.True(atStart > 20, $"the picture where the ship was barely changed ({atStart:0.0})");
        Assert.True(atEnd > 20, $"the picture where the ship was dragged to barely changed ({atEnd:0.0})");
    }

    [WindowFact]
    public void ACorruptSettingsFileGivesOneWarningAndTheGameStillRuns()
    {
        using var temp = new TempFolder();
        var settings = temp.File("settings.json");
        // The bare word and the missing closing brace make this invalid JSON.
        File.WriteAllText(settings, "{ \"HighScore\": 12, oops");
        var shot = temp.File("shot.png");

        var run = GameProcess.Run(["--seed", "3", "--settings", settings, "--frames", "30", "--screenshot", shot]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var warnings = run.StderrLines.Where(l => l.Contains("warning", StringComparison.OrdinalIgnoreCase)).ToArray();
        Assert.True(warnings.Length == 1, run.ToString());
        Assert.Contains(settings, warnings[0], StringComparison.Ordinal);
        Assert.True(File.Exists(shot));
    }

    private static GameRun Play(TempFolder temp, int frames, string shot, params string[] extra)
    {
        // The settings path lies in the test's own folder, and numbers are written
        // culture-independently for the command line.
        string[] args = ["--seed", Seed.ToString(CultureInfo.InvariantCulture), "--settings", temp.File("settings.json"), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, .. extra];
        return GameProcess.Run(args);
    }

    private static double LumaVariance(PngImage image)
    {
        double sum = 0, sq = 0;
        var n = image.Width * image.Height;
        for (var i = 0; i < n; i++)
        {
            var l = Luma(image.Rgba, i * 4);
            sum += l;
            sq += l * l;
        }

        var mean = sum / n;
        // Mean of the squares less the square of the mean: one flat colour gives about 0, half
        // black and half white about 16256.
        return (sq / n) - (mean * mean);
    }

    /// <summary>
    /// The index is the byte offset of a pixel's red value, hence i * 4 in the callers; alpha is
    /// ignored. The weights add up to 1, so the result stays within 0 to 255.
    /// </summary>
    private static double Luma(byte[] rgba, int i) => (0.299 * rgba[i]) + (0.587 * rgba[i + 1]) + (0.114 * rgba[i + 2]);

    /// <summary>
    /// Packs the top four bits of each channel into a 12-bit key: (200, 100, 50) gives 12, 6, 3,
    /// which is 0xC63.
    /// </summary>
    private static int Bucket(byte[] rgba, int i) => ((rgba[i] >> 4) << 8) | ((rgba[i + 1] >> 4) << 4) | (rgba[i + 2] >> 4);

    // Colours (16 levels a channel) that make up at least minShare of a picture.
    private static HashSet<int> Palette(PngImage image, double minShare)
    {
        var counts = new Dictionary<int, int>();
        var n = image.Width * image.Height;
        for (var i = 0; i < n; i++)
        {
            var b = Bucket(image.Rgba, i * 4);
            counts[b] = counts.GetValueOrDefault(b) + 1;
        }

        // The threshold scales with picture size: at 0.0005, a picture of 10,000 pixels needs 5 in
        // a bucket.
        return counts.Where(kv => kv.Value >= n * minShare).Select(kv => kv.Key).ToHashSet();
    }

    private static double Share(PngImage image, HashSet<int> palette)
    {
        var n = image.Width * image.Height;
        var hits = 0;
        for (var i = 0; i < n; i++)
        {
            if (palette.Contains(Bucket(image.Rgba, i * 4)))
            {
                hits++;
            }
        }

        return hits / (double)n;
    }

    private static (double R, double G, double B) Mean(PngImage image)
    {
        double r = 0, g = 0, b = 0;
        var n = image.Width * image.Height;
        for (var i = 0; i < n; i++)
        {
            r += image.Rgba[i * 4];
            g += image.Rgba[(i * 4) + 1];
            b += image.Rgba[(i * 4) + 2];
        }

        return (r / n, g / n, b / n);
    }

    private static int CountBright(PngImage image, double luma)
    {
        var count = 0;
        for (var i = 0; i < image.Width * image.Height; i++)
        {
            if (Luma(image.Rgba, i * 4) >= luma)
            {
                count++;
            }
        }

        return count;
    }

    // Mean absolute channel difference of two pictures over a square around a point.
    private static double PatchDifference(PngImage a, PngImage b, Vector2 centre, int half)
    {
        double sum = 0;
        var n = 0;
        for (var y = (int)centre.Y - half; y <= (int)centre.Y + half; y++)
        {
            for (var x = (int)centre.X - half; x <= (int)centre.X + half; x++)
            {
                // Pixels outside the picture are left out of both sum and count, so a patch at the
                // edge is averaged over its visible part. Only the first picture's size is tested;
                // the second must be at least as large.
                if (x < 0 || y < 0 || x >= a.Width || y >= a.Height)
                {
                    continue;
                }

                var (r1, g1, b1, _) = a[x, y];
                var (r2, g2, b2, _) = b[x, y];
                sum += (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2)) / 3.0;
                n++;
            }
        }

        // A patch wholly outside the picture counts as unchanged, which fails the drag test's ">
        // 20" checks.
        return n == 0 ? 0 : sum / n;
    }
}
