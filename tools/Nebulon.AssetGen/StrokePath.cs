/*
 * Turns a short text of drawing commands into polylines, and those into a distance function that
 * draws them with a round pen. Parse splits the text into tokens, reads each command with its
 * numbers, and flattens curves and arcs into points as it goes, so later steps deal only with
 * straight segments. Bounds measures the stored points, while ToSdf maps them and returns a
 * function giving the distance from a position to the pen's edge, negative inside the stroke.
 */
using System.Globalization;
using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>
/// Polylines drawn with a round pen, written in a tiny path language:
/// <c>M x y</c> starts a line, <c>L x y</c> continues it, <c>Q cx cy x y</c> and
/// <c>C c1x c1y c2x c2y x y</c> add curves, <c>A cx cy rx ry from to</c> continues with an
/// elliptical arc (degrees, counter-clockwise, y up), <c>O</c> is the same arc starting a new
/// line, and <c>D x y</c> places a dot.
/// </summary>
public sealed class StrokePath
{
    /// <summary>
    /// One inner list per stroke. Neighbouring points form segments, so a list holding a single
    /// point, such as a lone M, draws nothing.
    /// </summary>
    readonly List<List<Vector2>> lines = [];

    public IReadOnlyList<IReadOnlyList<Vector2>> Lines => lines;

    public static StrokePath Parse(string source)
    {
        var path = new StrokePath();
        // The stroke that L, Q, C and A extend; null before the first stroke and after a dot.
        List<Vector2>? current = null;
        var tokens = Tokenise(source);
        int i = 0;
        // Reads and consumes one number, advancing the index shared with the command loop. C#
        // evaluates arguments left to right, so new Vector2(Next(), Next()) takes x before y.
        float Next() => float.Parse(tokens[i++], CultureInfo.InvariantCulture);

        while (i < tokens.Count)
        {
            // A surplus number lands here as a command: in "M 0 0 5" the 5 reaches the default
            // case and throws.
            char cmd = tokens[i++][0];
            switch (cmd)
            {
                case 'M':
                    current = [new Vector2(Next(), Next())];
                    path.lines.Add(current);
                    break;
                case 'D':
                    {
                        var dot = new Vector2(Next(), Next());
                        // The point is stored twice because ToSdf needs two points to make a
                        // segment; the zero-length segment becomes a disc.
                        path.lines.Add([dot, dot]);
                        current = null;
                        break;
                    }
                case 'L':
                    Require(current).Add(new Vector2(Next(), Next()));
                    break;
                case 'Q':
                    {
                        var line = Require(current);
                        Vector2 p0 = line[^1];
                        var c = new Vector2(Next(), Next());
                        var p1 = new Vector2(Next(), Next());
                        // Counting starts at 1 because p0 already ends the line. At k = 8, t is
                        // 0.5 and the point is 0.25 p0 + 0.5 c + 0.25 p1.
                        for (int k = 1; k <= 16; k++)
                        {
                            float t = k / 16f;
                            float u = 1f - t;
                            line.Add(u * u * p0 + 2f * u * t * c + t * t * p1);
                        }
                        break;
                    }
                case 'C':
                    {
                        var line = Require(current);
                        Vector2 p0 = line[^1];
                        var c1 = new Vector2(Next(), Next());
                        var c2 = new Vector2(Next(), Next());
                        var p1 = new Vector2(Next(), Next());
                        for (int k = 1; k <= 20; k++)
                        {
                            float t = k / 20f;
                            float u = 1f - t;
                            line.Add(u * u * u * p0 + 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t * p1);
                        }
                        break;
                    }
                case 'A':
                case 'O':
                    {
                        var centre = new Vector2(Next(), Next());
                        float rx = Next();
                        float ry = Next();
                        float from = Next();
                        float to = Next();
                        // Continuing a line adds a straight join from its last point to the start
                        // of the arc, since the arc's first point is added too.
                        if (cmd == 'O' || current is null)
                        {
                            current = [];
                            path.lines.Add(current);
                        }
                        // Steps span at most 5 degrees, with at least 6 steps: 0 to 90 gives 18
                        // steps and 19 points, 0 to 10 still gives 6. A "to" below "from" runs
                        // clockwise.
                        int steps = Math.Max(6, (int)MathF.Ceiling(MathF.Abs(to - from) / 5f));
                        for (int k = 0; k <= steps; k++)
                        {
                            float a = (from + (to - from) * k / steps) * MathF.PI / 180f;
                            current.Add(centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
                        }
                        break;
                    }
                // Commands are case-sensitive, so a lower-case m ends up here.
                default:
                    throw new FormatException($"unknown path command '{cmd}' in \"{source}\"");
            }
        }
        return path;
    }

    static List<Vector2> Require(List<Vector2>? line) =>
        line ?? throw new FormatException("path continues before it started");

    /// <summary>
    /// Letters are single tokens and need no spaces around them. Other characters, such as commas
    /// and blanks, only separate.
    /// </summary>
    static List<string> Tokenise(string source)
    {
        var tokens = new List<string>();
        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (char.IsLetter(ch))
            {
                tokens.Add(ch.ToString());
                i++;
            }
            else if (char.IsDigit(ch) || ch == '-' || ch == '.')
            {
                // The first character is taken unconditionally, so a minus counts only at the
                // start of a number: "1-2" yields 1 and -2.
                int start = i++;
                while (i < source.Length && (char.IsDigit(source[i]) || source[i] == '.'))
                {
                    i++;
                }
                tokens.Add(source[start..i]);
            }
            else
            {
                i++;
            }
        }
        return tokens;
    }

    /// <summary>
    /// Covers the bare points without the pen's width. With no points the limits stay inverted,
    /// minimum at float.MaxValue and maximum at float.MinValue.
    /// </summary>
    public (float MinX, float MaxX, float MinY, float MaxY) Bounds()
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var line in lines)
        {
            foreach (Vector2 p in line)
            {
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxY = MathF.Max(maxY, p.Y);
            }
        }
        return (minX, maxX, minY, maxY);
    }

    /// <summary>The round-pen outline of the path after mapping every point through <paramref name="map"/>.</summary>
    public Sdf ToSdf(float halfWidth, Func<Vector2, Vector2> map)
    {
        var a = new List<Vector2>();
        var b = new List<Vector2>();
        foreach (var line in lines)
        {
            for (int k = 0; k + 1 < line.Count; k++)
            {
                a.Add(map(line[k]));
                b.Add(map(line[k + 1]));
            }
        }
        // The mapping runs once per segment end here, not per query. halfWidth is therefore
        // measured in mapped units and isn't scaled by the map.
        Vector2[] starts = [.. a];
        Vector2[] ends = [.. b];
        return p =>
        {
            float best = float.MaxValue;
            for (int k = 0; k < starts.Length; k++)
            {
                Vector2 pa = p - starts[k];
                Vector2 ba = ends[k] - starts[k];
                float len = Vector2.Dot(ba, ba);
                // h is the nearest place along the segment, clamped to its ends, which rounds the
                // caps. For (0,0) to (10,0) and p = (12,0), 120 / 100 clamps to 1 and the distance
                // is 2. Zero length uses the start point, avoiding a division by zero.
                float h = len > 0f ? Math.Clamp(Vector2.Dot(pa, ba) / len, 0f, 1f) : 0f;
                best = MathF.Min(best, (pa - ba * h).LengthSquared());
            }
            // Squared distances are compared in the loop, so one square root is enough.
            return MathF.Sqrt(best) - halfWidth;
        };
    }
}
