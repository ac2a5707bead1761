/*
 * Reads the arguments into one object that Lab then takes its settings from. Parse starts from the
 * defaults on the properties and walks the arguments once, from left to right, so a later option
 * overrides an earlier one. Options that take a value fetch it through the local function Value,
 * which also moves the walk forward. Whatever is unknown, missing or out of range ends in an
 * ArgumentException, which Lab prints as one line before it exits with 2.
 */
namespace Nebulon.Balance;

using System.Globalization;

/// <summary>The lab's command line.</summary>
public sealed class LabOptions
{
    /// <summary>
    /// The defaults and ranges are written out here by hand; keep them in step with the property
    /// initialisers and the checks in Parse.
    /// </summary>
    public const string Usage = """
        usage: nebulon-balance [--games N] [--bot NAME[,NAME...]|all] [--levels FILE] [--compare FILE] [--seed S]
                               [--out DIR] [--jobs N] [--minutes M] [--reaction FRAMES] [--hand-speed U]
                               [--ship-y Y] [--object-limit N] [--no-charts] [--quiet]
               nebulon-balance --repro FILE
        Plays N whole games per bot of the real game headless, in parallel, and writes results.csv, charts and a
        summary. The same seed gives the same results, whatever the number of jobs.
          --games N          games per bot (default 200)
          --bot NAMES        sweeper, aimer, collector, or all (default all)
          --levels FILE      a candidate level table instead of the authored one (checked like the game's own)
          --compare FILE     also play the same games with this table and chart the two side by side
          --seed S           the run's seed; game i plays seed S mixed with i (default 1)
          --out DIR          where the results go (default balance-out)
          --jobs N           games played at once (default: one per core)
          --minutes M        time bound of one game (default 5)
          --reaction FRAMES  the bots' reaction time in frames of 1/60 s (default 12, 0.2 s)
          --hand-speed U     how fast a bot's finger moves, world units per second (default 9)
          --ship-y Y         the height the bots keep the ship at, world y from -4.4 to 4.4 (default: where they
                             grabbed it, its place at the start)
          --object-limit N   the most live objects a frame may hold before the game counts as broken (default 2000)
          --no-charts        write the CSV and the summary only
          --quiet            no progress bar
          --repro FILE       replay a failed game's reproduction file with the checks on, and say what breaks
        Exit codes: 0 every game kept the rules, 1 a game failed (its reproduction is under DIR/failures) or a level
        table is bad, 2 a bad option.
        """;

    public int Games { get; private set; } = 200;

    /// <summary>
    /// Stays empty until Parse ends, which is how Parse knows that no bot was named. The order
    /// given is the order in which the bots' games are listed.
    /// </summary>
    public List<string> Bots { get; } = new();

    /// <summary>
    /// Null plays the authored table.
    /// </summary>
    public string? Levels { get; private set; }

    /// <summary>
    /// Null plays one table only; otherwise the number of games doubles.
    /// </summary>
    public string? Compare { get; private set; }

    public ulong Seed { get; private set; } = 1;

    public string Out { get; private set; } = "balance-out";

    /// <summary>
    /// The default follows the machine; only a number given with --jobs goes through the range
    /// check.
    /// </summary>
    public int Jobs { get; private set; } = Environment.ProcessorCount;

    /// <summary>
    /// Fractions are allowed: 0.5 bounds a game at 30 seconds, as Lab multiplies by 60.
    /// </summary>
    public double Minutes { get; private set; } = 5;

    public int Reaction { get; private set; } = 12;

    public float HandSpeed { get; private set; } = 9f;

    /// <summary>
    /// Null leaves each bot on the row where it grabbed the ship. Zero is a real height, the middle
    /// of the range, so it can't stand for "not given".
    /// </summary>
    public float? ShipY { get; private set; }

    public int ObjectLimit { get; private set; } = 2000;

    public bool Charts { get; private set; } = true;

    public bool Quiet { get; private set; }

    public bool Help { get; private set; }

    /// <summary>
    /// When set, Lab replays this file in place of a batch.
    /// </summary>
    public string? Repro { get; private set; }

    /// <summary>Reads the options; a bad one throws an <see cref="ArgumentException"/> with one line to show.</summary>
    public static LabOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LabOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument and steps over it by moving the loop's own i, so call it
            // exactly once per option. For "--games 50" at 0 and 1, i becomes 1 here and the loop
            // goes on at 2. The argument is taken whatever it looks like, which lets "--ship-y -3"
            // through with its leading dash.
            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{a} needs a value");
                }

                return args[++i];
            }

            switch (a)
            {
                case "--games":
                    o.Games = Int(a, Value(), 1, 10_000_000);
                    break;
                case "--bot":
                case "--bots":
                    // A second --bot replaces the first list instead of adding to it: "--bot aimer
                    // --bot sweeper" plays the sweeper only.
                    o.Bots.Clear();
                    // Blanks around names and empty entries are dropped, so "aimer, ,sweeper"
                    // gives two bots. Names are matched with their case, and repeats are kept:
                    // "aimer,all" lists the aimer twice.
                    foreach (var name in Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        if (name == "all")
                        {
                            o.Bots.AddRange(BotProfile.Kinds.Select(k => k.Name));
                        }
                        else if (BotProfile.Kinds.Any(k => k.Name == name))
                        {
                            o.Bots.Add(name);
                        }
                        else
                        {
                            throw new ArgumentException($"unknown bot \"{name}\" (expected {string.Join(", ", BotProfile.Kinds.Select(k => k.Name))} or all)");
                        }
                    }

                    break;
                case "--levels":
                    o.Levels = Value();
                    break;
                case "--compare":
                    o.Compare = Value();
                    break;
                case "--seed":
                    {
                        var v = Value();
                        // NumberStyles.None accepts bare digits only, so a sign, a blank or a
                        // separator is refused, as is a number too large for a ulong.
                        if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        {
                            throw new ArgumentException($"--seed \"{v}\" is not a whole number from 0 to {ulong.MaxValue}");
                        }

                        o.Seed = seed;
                        break;
                    }

                case "--out":
                    o.Out = Value();
                    break;
                case "--jobs":
                    o.Jobs = Int(a, Value(), 1, 1024);
                    break;
                case "--minutes":
                    {
                        var v = Value();
                        // Written as !(m > 0) and not as m <= 0 because NaN parses as a number and
                        // fails every comparison; this form refuses it. Infinity falls to the
                        // upper bound. The invariant culture keeps the point as the decimal sign
                        // on any machine.
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || !(m > 0) || m > 600)
                        {
                            throw new ArgumentException($"--minutes \"{v}\" is not a number of minutes above 0 and at most 600");
                        }

                        o.Minutes = m;
                        break;
                    }

                case "--reaction":
                    o.Reaction = Int(a, Value(), 0, 600);
                    break;
                case "--hand-speed":
                    {
                        var v = Value();
                        // The speed must be above zero, since DodgePlanner divides distances by it
                        // to get travel times. The negated comparison refuses NaN here too.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > 1000)
                        {
                            throw new ArgumentException($"--hand-speed \"{v}\" is not a speed above 0 and at most 1000");
                        }

                        o.HandSpeed = s;
                        break;
                    }

                case "--ship-y":
                    {
                        var v = Value();
                        // Both ends count as valid. The range test is negated as a whole so that
                        // NaN, which lies in no range, is refused.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !(y >= -4.4f && y <= 4.4f))
                        {
                            throw new ArgumentException($"--ship-y \"{v}\" is not a height from -4.4 to 4.4");
                        }

                        o.ShipY = y;
                        break;
                    }

                case "--object-limit":
                    o.ObjectLimit = Int(a, Value(), 1, 10_000_000);
                    break;
                case "--no-charts":
                    o.Charts = false;
                    break;
                case "--quiet":
                    o.Quiet = true;
                    break;
                case "--repro":
                    o.Repro = Value();
                    break;
                case "--help":
                case "-h":
                    // Doesn't end the walk: the arguments after it are still checked, so "--help
                    // --bogus" reports the unknown option and prints no usage.
                    o.Help = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{a}\" (try --help)");
            }
        }

        // Also catches a --bot whose value held no names, such as a lone comma; it means all bots,
        // as if the option had been left out.
        if (o.Bots.Count == 0)
        {
            o.Bots.AddRange(BotProfile.Kinds.Select(k => k.Name));
        }

        return o;
    }

    /// <summary>
    /// Both bounds are inclusive. A leading sign is let through the parser, so "-5" is turned down
    /// by the range check, while text, fractions and numbers beyond an int fail to parse. All of
    /// them end in the same message, which names the option and its range.
    /// </summary>
    private static int Int(string option, string v, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            throw new ArgumentException($"{option} \"{v}\" is not a whole number from {min} to {max}");
        }

        return n;
    }
}
