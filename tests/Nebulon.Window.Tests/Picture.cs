namespace Nebulon.Window.Tests;

using System.Numerics;

/// <summary>Measures over parts of a screenshot, against the star field that the game draws pixel for pixel behind
/// everything (so any difference from it is something drawn on top).</summary>
public static class Picture
{
    /// <summary>How much of the picture's brightness the dim layer (black at 150 of 255) lets through.</summary>
    public const float Dimmed = 105f / 255f;

    private static readonly Lazy<PngImage> StarField = new(() => PngImage.Load(Path.Combine(GameProcess.AssetsFolder, "media", "stars.png")));

    public static PngImage Stars => StarField.Value;

    /// <summary>Mean absolute channel difference from the star field (darkened by <paramref name="shade"/>) over a
    /// rectangle.</summary>
    public static double BackdropDifference(PngImage image, PixelRect rect, float shade = 1f)
    {
        var stars = Stars;
        double sum = 0;
        var n = 0;
        foreach (var (x, y) in Pixels(image, rect))
        {
            var (r, g, b, _) = image[x, y];
            var (sr, sg, sb, _) = stars[x, y];
            sum += (Math.Abs(r - (sr * shade)) + Math.Abs(g - (sg * shade)) + Math.Abs(b - (sb * shade))) / 3.0;
            n++;
        }

        return n == 0 ? 0 : sum / n;
    }

    /// <summary>The share of a rectangle's pixels that differ from the (shaded) star field by more than
    /// <paramref name="threshold"/> in some channel.</summary>
    public static double ChangedShare(PngImage image, PixelRect rect, float shade = 1f, int threshold = 40)
    {
        var stars = Stars;
        var changed = 0;
        var n = 0;
        foreach (var (x, y) in Pixels(image, rect))
        {
            var (r, g, b, _) = image[x, y];
            var (sr, sg, sb, _) = stars[x, y];
            if (Math.Abs(r - (sr * shade)) > threshold || Math.Abs(g - (sg * shade)) > threshold || Math.Abs(b - (sb * shade)) > threshold)
            {
                changed++;
            }

            n++;
        }

        return n == 0 ? 0 : changed / (double)n;
    }

    /// <summary>The share of a rectangle's pixels that pass <paramref name="test"/>.</summary>
    public static double Share(PngImage image, PixelRect rect, Func<byte, byte, byte, bool> test)
    {
        var hits = 0;
        var n = 0;
        foreach (var (x, y) in Pixels(image, rect))
        {
            var (r, g, b, _) = image[x, y];
            if (test(r, g, b))
            {
                hits++;
            }

            n++;
        }

        return n == 0 ? 0 : hits / (double)n;
    }

    /// <summary>The median of each channel over a rectangle: the colour of what fills most of it.</summary>
    public static (int R, int G, int B) Median(PngImage image, PixelRect rect)
    {
        var rs = new List<int>();
        var gs = new List<int>();
        var bs = new List<int>();
        foreach (var (x, y) in Pixels(image, rect))
        {
            var (r, g, b, _) = image[x, y];
            rs.Add(r);
            gs.Add(g);
            bs.Add(b);
        }

        if (rs.Count == 0)
        {
            return (0, 0, 0);
        }

        rs.Sort();
        gs.Sort();
        bs.Sort();
        return (rs[rs.Count / 2], gs[gs.Count / 2], bs[bs.Count / 2]);
    }

    /// <summary>The median colour of the opaque pixels of a game image, from its middle (where a nine-slice
    /// sprite's stretched centre is).</summary>
    public static (int R, int G, int B) MiddleColour(string mediaName)
    {
        var image = PngImage.Load(Path.Combine(GameProcess.AssetsFolder, "media", mediaName + ".png"));
        var middle = PixelRect.Around(new Vector2(image.Width / 2f, image.Height / 2f), image.Width / 8f, image.Height / 8f);
        return Median(image, middle);
    }

    public static double Luma(byte r, byte g, byte b) => (0.299 * r) + (0.587 * g) + (0.114 * b);

    /// <summary>Largest channel difference between two colours.</summary>
    public static int Distance((int R, int G, int B) a, (int R, int G, int B) b)
        => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    private static IEnumerable<(int X, int Y)> Pixels(PngImage image, PixelRect rect)
    {
        var x0 = Math.Max(0, (int)MathF.Ceiling(rect.Left));
        var y0 = Math.Max(0, (int)MathF.Ceiling(rect.Top));
        var x1 = Math.Min(image.Width - 1, (int)MathF.Floor(rect.Right));
        var y1 = Math.Min(image.Height - 1, (int)MathF.Floor(rect.Bottom));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                yield return (x, y);
            }
        }
    }
}
