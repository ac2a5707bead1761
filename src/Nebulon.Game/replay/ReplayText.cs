/*
 * Converts a replay to checksummed text and back. Write puts the header first, then packs runs of
 * frames that share a time step and have no events between them into single lines, and closes with
 * the checksum. Parse works from the outside in: it checks the opening word and the checksum, and
 * only then lets ParseBody read the lines. Both directions leave the layout of an event to the
 * same codec, and the file's own list of field names decides how its events are read. Each call
 * keeps its state in locals, and text that breaks the format ends in a ReplayFormatException.
 */
namespace Nebulon.Game;

using System.Globalization;
using System.Text;
using Nebulon.Platform;

/// <summary>
/// The replay's text, one item a line, words split by spaces:
/// <code>
/// nebulon-replay 1
/// build 1.0.0+1a2b3c4d5e6f
/// seed 11
/// setting HIGH_SCORE 340
/// games 1
/// start 212
/// end gameover
/// score 123
/// level 2
/// frames 3600
/// hash 5d41402abc4b2a76b9719d911017c592
/// fields Kind PointerId Position KeyCode
/// t 3F91111111111111
/// e PointerDown 0 270 270 0
/// w 20
/// check 2c26b46b68ffc68ff99b453c1d30413413422d706483bfa0f98a5e886266e7ae
/// </code>
/// The header (up to <c>fields</c>) is what the recording claims; below it, the calls made at the input door in
/// order: <c>t</c> sets the real step of the frames that follow (the double's bits in hex), <c>e</c> sends an
/// event (the fields named by <c>fields</c>), <c>w N</c> runs N frames. The last line is the SHA-256 of every byte
/// before it, so a file cut short or changed by hand is caught before anything runs.
/// </summary>
internal static class ReplayText
{
    public const string Magic = "nebulon-replay";

    /// <summary>
    /// These words are also matched in ParseBody, so the two switches must change together. A value
    /// without an arm of its own is written as "quit".
    /// </summary>
    public static string EndName(ReplayEnd end) => end switch
    {
        ReplayEnd.NotStarted => "none",
        ReplayEnd.Playing => "playing",
        ReplayEnd.GameOver => "gameover",
        _ => "quit",
    };

    /// <summary>
    /// Three frames of one step, the second with an event, become "t", "w 1", "e", "w 2": the event
    /// closes the first run, and the second frame then opens a run that the third joins.
    /// </summary>
    public static string Write(Replay r)
    {
        var codec = ReplayEventCodec.Instance;
        var s = new StringBuilder(64 + (r.Frames.Count * 4));
        var inv = CultureInfo.InvariantCulture;
        s.Append(Magic).Append(' ').Append(Replay.FormatVersion).Append('\n');
        s.Append("build ").Append(r.BuildVersion).Append('\n');
        s.Append("seed ").Append(r.Seed.ToString(inv)).Append('\n');
        foreach (var (key, value) in r.Settings)
        {
            s.Append("setting ").Append(key).Append(' ').Append(value.ToString(inv)).Append('\n');
        }

        s.Append("games ").Append(r.Games.ToString(inv)).Append('\n');
        s.Append("start ").Append(r.GameStartFrame.ToString(inv)).Append('\n');
        s.Append("end ").Append(EndName(r.End)).Append('\n');
        s.Append("score ").Append(r.Score.ToString(inv)).Append('\n');
        s.Append("level ").Append(r.Level.ToString(inv)).Append('\n');
        s.Append("frames ").Append(r.Frames.Count.ToString(inv)).Append('\n');
        s.Append("hash ").Append(r.StateHash).Append('\n');
        s.Append("fields ").AppendJoin(' ', codec.FieldNames).Append('\n');

        var hasDelta = false;
        ulong delta = 0;
        var run = 0;
        foreach (var frame in r.Frames)
        {
            // Comparing bits instead of doubles keeps the round trip exact: 0.0 and -0.0 count as
            // different steps, and a NaN equals itself.
            var bits = BitConverter.DoubleToUInt64Bits(frame.Delta);
            // "t" and "e" lines act on the frames after them, so the frames already counted must
            // be written out first, or they would be read back with the wrong step or events.
            if (frame.Events.Length > 0 || !hasDelta || bits != delta)
            {
                Flush(s, ref run);
            }

            // The flag makes the first frame write its step even when its bits are 0, the value
            // delta starts with.
            if (!hasDelta || bits != delta)
            {
                s.Append("t ").Append(bits.ToString("X16", inv)).Append('\n');
                delta = bits;
                hasDelta = true;
            }

            foreach (var e in frame.Events)
            {
                s.Append('e');
                codec.Write(s, e);
                s.Append('\n');
            }

            run++;
        }

        // A run is otherwise written only when a later frame breaks it, so the last one has to be
        // written here.
        Flush(s, ref run);
        var body = s.ToString();
        return body + "check " + Checksum(body) + "\n";
    }

    /// <summary>
    /// The order of the checks picks the message: a file of another kind is told so before anything
    /// is said about a missing or wrong checksum.
    /// </summary>
    public static Replay Parse(string text)
    {
        var end = text.Length;
        // The line break after the checksum is optional; one is left out of the range searched
        // below.
        if (end > 0 && text[end - 1] == '\n')
        {
            end--;
        }

        // The search starts inside the last line, so it finds the break before "check": in
        // "ab\ncheck x\n", end is 10, the search starts at 9 and finds 2. Math.Max keeps the start
        // index from going negative on empty text.
        var lastBreak = text.LastIndexOf('\n', Math.Max(0, end - 1));
        if (!text.StartsWith(Magic + " ", StringComparison.Ordinal))
        {
            throw new ReplayFormatException("this is not a Nebulon replay (it does not begin with \"nebulon-replay\")");
        }

        if (lastBreak < 0 || !text.AsSpan(lastBreak + 1, end - lastBreak - 1).StartsWith("check "))
        {
            throw new ReplayFormatException("the replay is cut short (its last line, the checksum, is missing)");
        }

        // The body keeps its final line break, because Write hashed it too.
        var body = text[..(lastBreak + 1)];
        var check = text[(lastBreak + 1 + "check ".Length)..end].Trim();
        if (!string.Equals(check, Checksum(body), StringComparison.OrdinalIgnoreCase))
        {
            throw new ReplayFormatException("the replay's checksum does not match: the file was changed or damaged");
        }

        return ParseBody(body);
    }

    /// <summary>
    /// Reads in two stages: header lines in any order until "fields" sets the plan, then the frame
    /// lines. A repeated header line replaces the earlier one, except "setting", which adds up.
    /// Games, start, end, score, level and hash may be missing and keep their defaults.
    /// </summary>
    private static Replay ParseBody(string body)
    {
        var codec = ReplayEventCodec.Instance;
        var lines = body.Split('\n');
        var settings = new List<KeyValuePair<string, int>>();
        string? build = null;
        ulong? seed = null;
        // The -1 marks a missing "frames" line; Count cannot return it, and 0 stays a valid claim.
        int games = 0, start = 0, score = 0, level = 0, claimedFrames = -1;
        var endKind = ReplayEnd.NotStarted;
        var hash = string.Empty;
        int[]? plan = null;
        var wordsPerEvent = 0;
        var frames = new List<ReplayFrame>();
        var pending = new List<InputEvent>();
        var eventCount = 0;
        double? delta = null;

        var first = Words(lines[0]);
        if (first.Length != 2 || first[1] != Replay.FormatVersion.ToString(CultureInfo.InvariantCulture))
        {
            throw new ReplayFormatException($"replay format \"{string.Join(' ', first.Skip(1))}\" is not one this build reads (it reads {Replay.FormatVersion})");
        }

        for (var n = 1; n < lines.Length; n++)
        {
            var line = n + 1;
            var raw = lines[n];
            // The body ends in a line break, so Split leaves an empty last entry that must be
            // passed over.
            if (raw.Length == 0)
            {
                continue;
            }

            var w = Words(raw);
            if (plan == null)
            {
                switch (w[0])
                {
                    case "build":
                        // Taken from the raw line, not the words, so a build name may contain
                        // spaces; 6 is the length of "build ".
                        build = raw.Length > 6 ? raw[6..].Trim() : throw Error(line, "the build line names no build");
                        break;
                    case "seed":
                        Arity(w, 2, line);
                        seed = ulong.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : throw Error(line, $"seed \"{w[1]}\" is not a whole number");
                        break;
                    case "setting":
                        Arity(w, 3, line);
                        settings.Add(new(w[1], Int(w[2], line, "setting")));
                        break;
                    case "games":
                        Arity(w, 2, line);
                        games = Count(w[1], line, "games");
                        break;
                    case "start":
                        Arity(w, 2, line);
                        start = Count(w[1], line, "start frame");
                        break;
                    case "end":
                        Arity(w, 2, line);
                        endKind = w[1] switch
                        {
                            "none" => ReplayEnd.NotStarted,
                            "playing" => ReplayEnd.Playing,
                            "gameover" => ReplayEnd.GameOver,
                            "quit" => ReplayEnd.Quit,
                            _ => throw Error(line, $"\"{w[1]}\" is not an end (none, playing, gameover or quit)"),
                        };
                        break;
                    case "score":
                        Arity(w, 2, line);
                        score = Count(w[1], line, "score");
                        break;
                    case "level":
                        Arity(w, 2, line);
                        level = Count(w[1], line, "level");
                        break;
                    case "frames":
                        Arity(w, 2, line);
                        claimedFrames = Count(w[1], line, "frame count");
                        break;
                    case "hash":
                        // A replay that has not been run yet (made by hand or by a tool) has no hash.
                        hash = w.Length switch { 1 => string.Empty, 2 => w[1], _ => throw Error(line, "\"hash\" takes 1 value") };
                        break;
                    case "fields":
                        // Setting the plan ends the header: a header line after this one is
                        // refused by the second switch.
                        plan = codec.Plan(w[1..], line);
                        wordsPerEvent = codec.WordCount(plan);
                        break;
                    default:
                        throw Error(line, $"\"{w[0]}\" is not a replay header line");
                }

                continue;
            }

            switch (w[0])
            {
                case "t":
                    {
                        Arity(w, 2, line);
                        if (w[1].Length != 16 || !ulong.TryParse(w[1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
                        {
                            throw Error(line, $"\"{w[1]}\" is not a time step (16 hex digits)");
                        }

                        // The hex digits are the double's own bits, so nothing is rounded:
                        // 3F91111111111111 is 1/60 of a second.
                        delta = BitConverter.UInt64BitsToDouble(bits);
                        break;
                    }

                case "e":
                    // The count comes from the codec because a field can take more than one word:
                    // in the example above, four field names stand over five values.
                    if (w.Length != 1 + wordsPerEvent)
                    {
                        throw Error(line, $"an input event needs {wordsPerEvent} values, not {w.Length - 1}");
                    }

                    if (++eventCount > Replay.MaxEvents)
                    {
                        throw Error(line, $"the replay holds more than {Replay.MaxEvents} input events");
                    }

                    // Events wait here, in file order, for the next "w" line, whose first frame
                    // takes them.
                    pending.Add(codec.Read(w, 1, plan, line));
                    break;
                case "w":
                    {
                        Arity(w, 2, line);
                        var count = Count(w[1], line, "frame count");
                        if (count < 1)
                        {
                            throw Error(line, "a run of frames needs at least 1 frame");
                        }

                        if (delta == null)
                        {
                            throw Error(line, "frames run before any time step was given");
                        }

                        // The sum is made in long because a count near int.MaxValue would overflow
                        // int, turn negative and pass. Checking before the loop means an oversized
                        // run adds no frames.
                        if ((long)frames.Count + count > Replay.MaxFrames)
                        {
                            throw Error(line, $"the replay runs longer than {Replay.MaxFrames} frames");
                        }

                        // Only the first frame of a run gets the events, matching Write, which
                        // starts a new run at each frame that has some. The step stays in force
                        // for later runs until another "t".
                        frames.Add(new ReplayFrame(delta.Value, pending.Count == 0 ? [] : pending.ToArray()));
                        pending.Clear();
                        for (var k = 1; k < count; k++)
                        {
                            frames.Add(new ReplayFrame(delta.Value, []));
                        }

                        break;
                    }

                default:
                    throw Error(line, $"\"{w[0]}\" is not a replay line (t, e or w)");
            }
        }

        if (build == null || seed == null || plan == null || claimedFrames < 0)
        {
            throw new ReplayFormatException("the replay's header is incomplete (build, seed, frames and fields are needed)");
        }

        // Without this check, events after the last "w" would be dropped silently.
        if (pending.Count > 0)
        {
            throw new ReplayFormatException("the replay ends with input events that no frame runs");
        }

        if (claimedFrames != frames.Count)
        {
            throw new ReplayFormatException($"the replay says it holds {claimedFrames} frames but holds {frames.Count}");
        }

        // Score, level, end and hash are passed on as the file claims them; nothing here compares
        // them with the frames.
        return new Replay
        {
            BuildVersion = build,
            Seed = seed.Value,
            Settings = settings,
            Games = games,
            GameStartFrame = start,
            End = endKind,
            Score = score,
            Level = level,
            StateHash = hash,
            Frames = frames,
        };
    }

    public static string Checksum(string body) => Convert.ToHexStringLower(Sha256.Hash(Encoding.UTF8.GetBytes(body)));

    /// <summary>
    /// Writes nothing for an empty run, since ParseBody refuses "w 0", and resets the caller's
    /// counter so no frame is written twice.
    /// </summary>
    private static void Flush(StringBuilder s, ref int run)
    {
        if (run > 0)
        {
            s.Append("w ").Append(run.ToString(CultureInfo.InvariantCulture)).Append('\n');
            run = 0;
        }
    }

    /// <summary>
    /// Returns at least one word, so callers can read w[0] unchecked; a line of only spaces gives
    /// an empty word, which both switches refuse.
    /// </summary>
    private static string[] Words(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) is { Length: > 0 } w ? w : [string.Empty];

    /// <summary>
    /// The count includes the keyword, so "seed 11" has 2, while the message speaks of 1 value.
    /// </summary>
    private static void Arity(string[] w, int count, int line)
    {
        if (w.Length != count)
        {
            throw Error(line, $"\"{w[0]}\" takes {count - 1} value{(count == 2 ? string.Empty : "s")}");
        }
    }

    /// <summary>
    /// Accepts a minus sign, as stored settings may be negative; a number too big for int is
    /// refused like any other bad text.
    /// </summary>
    private static int Int(string s, int line, string what) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw Error(line, $"{what} \"{s}\" is not a whole number");

    /// <summary>
    /// Takes digits only, so signs and spaces fail and the result is never negative.
    /// </summary>
    private static int Count(string s, int line, string what) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw Error(line, $"{what} \"{s}\" is not a whole number of at least 0");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// inside switches and conditionals.
    /// </summary>
    private static ReplayFormatException Error(int line, string problem) => new($"line {line}: {problem}");
}
