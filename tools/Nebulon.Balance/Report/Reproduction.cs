/*
 * Saves a failed game as a script file that can be run again, and reads such a file back. Write
 * copies the settings out of the game's record, and ToText lays them out as "#@ key value" lines
 * with the recorded input after them. Load picks those lines out again and checks them. The keys
 * and number formats in ToText and Load have to change together.
 */
namespace Nebulon.Balance;

using System.Globalization;
using System.Text;

/// <summary>
/// What reproduces a failed game: the game's seed, the level table, the bounds, and the bot's finger as input-script
/// lines (the <c>--script</c> format), all in one file. Lines starting "#@" carry the settings; the rest of the
/// header is for people; the script reader skips every comment.
/// </summary>
public sealed class Reproduction
{
    public ulong Seed { get; init; }

    /// <summary>Full path of the candidate table, or null for the authored one.</summary>
    public string? Levels { get; init; }

    public int Frames { get; init; }

    public double Minutes { get; init; }

    public int ObjectLimit { get; init; }

    public string Bot { get; init; } = "";

    public string Failure { get; init; } = "";

    /// <summary>
    /// After Write's initialiser this is the recorded input alone; after Load it is the whole file,
    /// header included, which works because the script reader skips comments.
    /// </summary>
    public string Input { get; init; } = "";

    /// <summary>Writes DIR/failures/game-NNNNN.script and returns its path.</summary>
    public static string Write(string folder, GameRecord record, string? levelsPath, double minutes, int objectLimit)
    {
        var dir = Path.Combine(folder, "failures");
        Directory.CreateDirectory(dir);
        // The index is padded to five digits so that names sort in game order: game 42 becomes
        // game-00042.script.
        var path = Path.Combine(dir, $"game-{record.Index:00000}.script");
        // The table's path is made absolute, so the file can be replayed from another working
        // directory.
        var r = new Reproduction
        {
            Seed = record.Seed,
            Levels = levelsPath == null ? null : Path.GetFullPath(levelsPath),
            Frames = record.Frames,
            Minutes = minutes,
            ObjectLimit = objectLimit,
            Bot = record.Bot,
            Failure = record.Failure ?? "",
            Input = record.Input ?? "",
        };
        var replay = Path.ChangeExtension(path, ".replay");
        // Saved before the script that names it. Without a replay nothing is written here, and
        // ToText leaves out the lines about it.
        record.Replay?.Save(replay);
        AtomicFile.Write(path, r.ToText(path, record.Replay == null ? null : replay));
        return path;
    }

    /// <summary>
    /// Throws FormatException when the file can't be read, a value is bad, or the seed or frame
    /// count is missing.
    /// </summary>
    public static Reproduction Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: cannot be read ({e.Message})");
        }

        // Seed and frames are nullable to tell a missing line from a 0. The other settings are
        // optional and keep the defaults given here.
        ulong? seed = null;
        string? levels = null;
        int? frames = null;
        var minutes = 5.0;
        var limit = 2000;
        var bot = "";
        var failure = "";
        var n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            // Drops the carriage return of a file saved with Windows line ends, which would
            // otherwise make the seed fail to parse.
            var line = raw.TrimEnd('\r');
            if (!line.StartsWith("#@ ", StringComparison.Ordinal))
            {
                continue;
            }

            var rest = line[3..];
            // Cuts at the first space only, so paths and failure texts keep theirs: "levels my
            // dir/a.txt" gives the key "levels" and the value "my dir/a.txt".
            var space = rest.IndexOf(' ', StringComparison.Ordinal);
            var key = space < 0 ? rest : rest[..space];
            var value = space < 0 ? "" : rest[(space + 1)..];
            var c = CultureInfo.InvariantCulture;
            var ok = true;
            // An unknown key is passed over, and a repeated key takes its last value.
            switch (key)
            {
                case "seed":
                    // NumberStyles.None takes digits only: a sign, a space or a thousands
                    // separator is refused.
                    ok = ulong.TryParse(value, NumberStyles.None, c, out var s);
                    seed = s;
                    break;
                case "frames":
                    ok = int.TryParse(value, NumberStyles.None, c, out var f);
                    frames = f;
                    break;
                case "minutes":
                    ok = double.TryParse(value, NumberStyles.Float, c, out minutes) && minutes > 0;
                    break;
                case "object-limit":
                    ok = int.TryParse(value, NumberStyles.None, c, out limit) && limit > 0;
                    break;
                case "levels":
                    levels = value;
                    break;
                case "bot":
                    bot = value;
                    break;
                case "failure":
                    failure = value;
                    break;
            }

            if (!ok)
            {
                throw new FormatException($"{path}:{n}: bad value \"{value}\" for {key}");
            }
        }

        if (seed == null || frames == null)
        {
            throw new FormatException($"{path}: not a reproduction file (no \"#@ seed\" or \"#@ frames\" line)");
        }

        // The word "authored" and an empty value both become null. Write stores absolute paths, so
        // a real table can't be mistaken for that word.
        return new Reproduction
        {
            Seed = seed.Value,
            Levels = levels is { Length: > 0 } && levels != "authored" ? levels : null,
            Frames = frames.Value,
            Minutes = minutes,
            ObjectLimit = limit,
            Bot = bot,
            Failure = failure,
            Input = text,
        };
    }

    private string ToText(string path, string? replay)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# A game of the balance lab that broke. Re-run it with the checks on:\n");
        sb.Append("#   dotnet run -c Release --project tools/Nebulon.Balance -- --repro ").Append(path).Append('\n');
        if (replay != null)
        {
            sb.Append("# The game's own replay of it, recorded at the input door: ").Append(replay).Append('\n');
        }

        // The commands below name no level table, so they are given only for a game played on the
        // authored one.
        if (Levels == null)
        {
            sb.Append("# Watch it in the window, or check it with the game's verifier:\n");
            if (replay != null)
            {
                sb.Append("#   dotnet run --project src/Nebulon.Desktop -- --replay ").Append(replay).Append('\n');
                sb.Append("#   dotnet run --project src/Nebulon.Desktop -- --verify ").Append(replay).Append('\n');
            }

            sb.Append("#   dotnet run --project src/Nebulon.Desktop -- --skip-intro --seed ").Append(Seed.ToString(c))
                .Append(" --script ").Append(path).Append(" --frames ").Append(Frames.ToString(c)).Append(" --screenshot last.png\n");
        }

        sb.Append("#@ seed ").Append(Seed.ToString(c)).Append('\n');
        sb.Append("#@ levels ").Append(Levels ?? "authored").Append('\n');
        sb.Append("#@ frames ").Append(Frames.ToString(c)).Append('\n');
        // "R" writes a text that parses back to the very same double.
        sb.Append("#@ minutes ").Append(Minutes.ToString("R", c)).Append('\n');
        sb.Append("#@ object-limit ").Append(ObjectLimit.ToString(c)).Append('\n');
        sb.Append("#@ bot ").Append(Bot).Append('\n');
        // A line break here would put the rest of the message on a line without "#", where the
        // script reader would take it for input.
        sb.Append("#@ failure ").Append(Failure.Replace('\n', ' ')).Append('\n');
        sb.Append(Input);
        return sb.ToString();
    }
}
