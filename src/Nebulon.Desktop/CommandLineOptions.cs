/*
 * Turns the program's argument list into one checked set of options. Parse walks the words from
 * left to right, splits off a value joined with "=", and lets each case of its switch pull its
 * value or refuse one through two local functions that share the loop's index and the current
 * word. Values are checked as they are read; rules between options are checked after the loop, so
 * the order of the words does not matter there. Any failure leaves by a UsageException, so a
 * caller gets a complete set or none. Setters are private, so the result does not change
 * afterwards.
 */
namespace Nebulon.Desktop;

using System.Globalization;

/// <summary>What the command line asks for. Options take their value as the next word or after "=".</summary>
internal sealed class CommandLineOptions
{
    /// <summary>
    /// Kept by hand beside the switch in Parse: an option added, renamed or given other limits
    /// there has to be changed here too.
    /// </summary>
    public const string Usage =
        """
        usage: nebulon [options]

          --seed N            seed of the game's random source (default: taken from the clock)
          --settings FILE     settings file (default: settings.json in the user's configuration folder)
          --script FILE       replay pointer and key events from FILE by frame number (see README.md)
          --frames N          run exactly N frames of 1/60 s, then exit
          --screenshot FILE   with --frames: save the last frame as a PNG image
          --windowed WxH      open a window of W x H pixels (default: as last time, or 85% of
                              the screen's height; 540x960 with --frames)
          --fullscreen        start in full screen (F11 switches)
          --skip-intro        start at the home screen
          --record FILE       write this run's replay to FILE when it ends
          --replay FILE       play the replay FILE in the window (any key or click ends it)
          --verify FILE       re-run the replay FILE headless and print its score, level, frames and state hash
          --leaderboard URL   send each finished game to the leaderboard server at URL (kept; "off" forgets it)
          --help              show this text
          --version           show the version

        Controls: drag the ship to move and fire; Escape goes back; F11 switches full screen.

        """;

    /// <summary>
    /// Null when the option was absent, which differs from 0, a seed that may be asked for.
    /// </summary>
    public ulong? Seed { get; private set; }

    public string? SettingsPath { get; private set; }

    public string? ScriptPath { get; private set; }

    /// <summary>
    /// Null without --frames, otherwise at least 1, since Parse rejects 0.
    /// </summary>
    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>
    /// Holds 540 when no size was given as well as when 540 was asked for; Windowed tells the two
    /// apart.
    /// </summary>
    public int WindowWidth { get; private set; } = 540;

    public int WindowHeight { get; private set; } = 960;

    public bool FullScreen { get; private set; }

    /// <summary>Whether --windowed gave the window's size (else it is the remembered one, or fits the monitor).</summary>
    public bool Windowed { get; private set; }

    public bool SkipIntro { get; private set; }

    public string? RecordPath { get; private set; }

    public string? ReplayPath { get; private set; }

    public string? VerifyPath { get; private set; }

    /// <summary>The leaderboard server's address to keep, or "off" to forget it; null to keep what is stored.</summary>
    public string? LeaderboardAddress { get; private set; }

    public bool Help { get; private set; }

    public bool Version { get; private set; }

    /// <summary>Reads the arguments; anything wrong throws a <see cref="UsageException"/>.</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        var windowed = false;
        // Value() also moves i on when it takes the next word, so a value is not read again as an
        // option.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            // The split is at the first "=", so "--record=a=b" gives the value "a=b". With eq > 2
            // there is at least one character of name: "--=5" stays whole and ends as an unknown
            // option. Words with a single dash are not split.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Call it once per option, since each call without a joined value uses up another
            // word. A joined value is returned even when empty, as in "--record=", so callers have
            // to reject that themselves.
            string Value()
            {
                if (inline != null)
                {
                    return inline;
                }

                // A following word that starts with "--" counts as the next option, so "--record
                // --replay" reports a missing value. A file name that starts so can still be given
                // after "=". A single dash passes: "--seed -5" gets as far as the number check and
                // fails there.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"{arg} needs a value (try --help)");
                }

                return args[++i];
            }

            // Without this check "--fullscreen=no" would quietly turn full screen on.
            void NoValue()
            {
                if (inline != null)
                {
                    throw new UsageException($"{arg} takes no value (try --help)");
                }
            }

            switch (arg)
            {
                case "--seed":
                    {
                        var v = Value();
                        // NumberStyles.None takes digits only: a sign, spaces or separators fail,
                        // and so does a number too large for the type.
                        if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        {
                            throw new UsageException($"--seed needs a whole number from 0 to {ulong.MaxValue}, not \"{v}\"");
                        }

                        o.Seed = seed;
                        break;
                    }

                case "--settings":
                    o.SettingsPath = NonEmpty(arg, Value());
                    break;
                case "--script":
                    o.ScriptPath = NonEmpty(arg, Value());
                    break;
                case "--frames":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        {
                            throw new UsageException($"--frames needs a whole number of at least 1, not \"{v}\"");
                        }

                        o.Frames = frames;
                        break;
                    }

                case "--screenshot":
                    o.ScreenshotPath = NonEmpty(arg, Value());
                    break;
                case "--windowed":
                    {
                        var v = Value();
                        // "540x960" gives two parts. "540x960x2" gives three and is refused by the
                        // count, "x960" gives an empty first part that does not parse.
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                            || w < 90 || h < 160 || w > 16384 || h > 16384)
                        {
                            throw new UsageException($"--windowed needs a size such as 540x960 (at least 90x160), not \"{v}\"");
                        }

                        o.WindowWidth = w;
                        o.WindowHeight = h;
                        windowed = true;
                        break;
                    }

                case "--fullscreen":
                    NoValue();
                    o.FullScreen = true;
                    break;
                case "--record":
                    o.RecordPath = NonEmpty(arg, Value());
                    break;
                case "--replay":
                    o.ReplayPath = NonEmpty(arg, Value());
                    break;
                case "--verify":
                    o.VerifyPath = NonEmpty(arg, Value());
                    break;
                case "--leaderboard":
                    {
                        var v = Value();
                        // "off" must match exactly, in lower case; anything else has to pass as an
                        // address. The text is stored as typed, and the parsed result is
                        // discarded.
                        if (v != "off" && !Nebulon.Game.HttpLeaderboardClient.TryParseAddress(v, out _, out var problem))
                        {
                            throw new UsageException($"--leaderboard: {problem}");
                        }

                        o.LeaderboardAddress = v;
                        break;
                    }

                case "--skip-intro":
                    NoValue();
                    o.SkipIntro = true;
                    break;
                case "--help":
                case "-h":
                    // Reading goes on after this, so a bad argument later in the line still
                    // throws.
                    NoValue();
                    o.Help = true;
                    break;
                case "--version":
                    NoValue();
                    o.Version = true;
                    break;
                default:
                    throw new UsageException(arg.StartsWith('-')
                        ? $"unknown option \"{arg}\" (try --help)"
                        : $"unexpected argument \"{arg}\" (try --help)");
            }
        }

        // These checks need the final values, so they stand after the loop. An option given twice
        // keeps its last value.
        if (o.VerifyPath != null && (o.ReplayPath != null || o.RecordPath != null || o.ScriptPath != null || o.Frames != null))
        {
            throw new UsageException("--verify runs without a window: it cannot be used with --replay, --record, --script or --frames");
        }

        if (o.ReplayPath != null && (o.RecordPath != null || o.ScriptPath != null || o.Seed != null))
        {
            throw new UsageException("--replay plays the file's own seed and input: it cannot be used with --record, --script or --seed");
        }

        if (o.ScreenshotPath != null && o.Frames == null)
        {
            throw new UsageException("--screenshot needs --frames N, to know which frame to save");
        }

        o.Windowed = windowed;
        if (windowed && o.FullScreen)
        {
            throw new UsageException("--windowed and --fullscreen cannot be used together");
        }

        return o;
    }

    /// <summary>
    /// Stops an empty value, from "--record=" or an empty quoted word, from being stored as a path.
    /// Whether the file exists is not looked at here.
    /// </summary>
    private static string NonEmpty(string option, string value) =>
        value.Length > 0 ? value : throw new UsageException($"{option} needs a file name");
}
