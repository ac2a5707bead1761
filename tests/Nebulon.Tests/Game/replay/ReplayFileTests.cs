/*
 * Most cases here start from one recorded game, `Lost`, turn it into text or bytes, alter it, and
 * hand it back to `Replay.Parse` and `ReplayVerifier.Verify`. Damage that parsing can see comes
 * out as a `ReplayFormatException`; a replay that parses but does not hold up comes out as a
 * result with a `Reason`, which is null on success. `Edit` leaves the checksum line stale, so its
 * output stops at parsing, while `Resign` recomputes that line so the same edit gets as far as the
 * re-run. The round-trip case uses no recording: `Sample` and `Value` build events by reflection
 * and `Bits` compares them.
 */
namespace Nebulon.Tests.Replays;

using System.Globalization;
using System.Numerics;
using System.Reflection;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>What a replay file must survive and what it must not: a round trip keeps every field of every event
/// and every frame step to the bit; an edit by hand, a cut or garbage is caught in one line; an edit made with the
/// checksum redone (a cheat) no longer verifies; another build is refused.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Recorded on first use and then shared by the cases, which change it only through `with`
    /// copies or its text and bytes. Plans 0, 5, 10 and so on are tried until one loses with a
    /// score above zero; there is no upper bound, so if no plan ever does, the loop does not end.
    /// </summary>
    private static readonly Lazy<Replay> Lost = new(() =>
    {
        // A sweep for ten seconds, then into the rocks until the ship is lost.
        for (var n = 0; ; n += 5)
        {
            // With "stay" the bot stops 150 frames after the loss, so the recording ends in the
            // game over and no second game begins.
            var plan = BotPlan.Make(n) with { AfterGameOver = "stay" };
            var (run, _, did) = ReplayRig.Record(plan);
            if (did.Contains("gameover") && run.Score > 0)
            {
                return run;
            }
        }
    });

    /// <summary>
    /// The second value is the keyword of the line `Edit` looks for; the first only names the case
    /// in test output.
    /// </summary>
    public static TheoryData<string, string> Edits() => new()
    {
        { "score digit", "score" },
        { "level", "level" },
        { "one input's position", "e" },
        { "one frame's step", "t" },
    };

    [Fact]
    public void EveryFieldOfEveryEventAndEveryStepComesBackToTheBit()
    {
        // NaN and negative zero are here because ordinary comparison hides them: NaN == NaN is
        // false and -0f == 0f is true. The third event takes the smallest positive float and a
        // very large one.
        var events = new InputEvent[]
        {
            Sample(1),
            Sample(2) with { Position = new Vector2(float.NaN, -0f) },
            Sample(3) with { Position = new Vector2(float.Epsilon, 1e30f) },
        };
        // The first two steps are the same double, 0x3F91111111111111, and the third is the very
        // next one, ending in 2, so rounding or treating near-equal steps as equal would show.
        // Frames with and without events are mixed to catch events landing in the wrong frame.
        var replay = new Replay
        {
            BuildVersion = Replay.CurrentBuild,
            Seed = ulong.MaxValue,
            Settings = [new("HIGH_SCORE", 340), new("MUSIC_ON", 0)],
            Frames =
            [
                new ReplayFrame(1.0 / 60.0, events),
                new ReplayFrame(1.0 / 60.0, []),
                new ReplayFrame(BitConverter.UInt64BitsToDouble(0x3F91111111111112), []),
                new ReplayFrame(-0.0, [Sample(4)]),
                new ReplayFrame(double.NaN, []),
                new ReplayFrame(0.25, []),
            ],
            Games = 2,
            GameStartFrame = 3,
            End = ReplayEnd.Quit,
            Score = 123,
            Level = 2,
            StateHash = "00ff",
        };

        foreach (var back in new[] { Replay.Parse(replay.ToText()), Replay.Parse(replay.ToBytes()) })
        {
            // Compared as bits, since -0.0 and 0.0 count as equal doubles.
            Assert.Equal(replay.Frames.Select(f => BitConverter.DoubleToUInt64Bits(f.Delta)), back.Frames.Select(f => BitConverter.DoubleToUInt64Bits(f.Delta)));
            Assert.Equal(replay.Frames.Select(f => f.Events.Length), back.Frames.Select(f => f.Events.Length));
            // The event counts per frame already match at this point, so the same index in both
            // flattened lists means the same event of the same frame.
            var sent = replay.Frames.SelectMany(f => f.Events).ToList();
            var read = back.Frames.SelectMany(f => f.Events).ToList();
            for (var i = 0; i < sent.Count; i++)
            {
                // Going through the properties by reflection means one added to `InputEvent` is
                // compared without a change here.
                foreach (var p in typeof(InputEvent).GetProperties(BindingFlags.Public | BindingFlags.Instance))
                {
                    Assert.Equal(Bits(p.GetValue(sent[i])), Bits(p.GetValue(read[i])));
                }
            }

            Assert.Equal(
                (replay.BuildVersion, replay.Seed, replay.Games, replay.GameStartFrame, replay.End, replay.Score, replay.Level, replay.StateHash),
                (back.BuildVersion, back.Seed, back.Games, back.GameStartFrame, back.End, back.Score, back.Level, back.StateHash));
            Assert.Equal(replay.Settings, back.Settings);
        }
    }

    [Fact]
    public void ALostGameVerifiesWithItsScoreLevelAndEnd()
    {
        var replay = Lost.Value;
        var result = ReplayVerifier.Verify(Replay.Parse(replay.ToBytes()), ReplayRig.Catalog, new ReplayLimits { RequireFinished = true });
        Assert.Null(result.Reason);
        Assert.True(result.Finished);
        Assert.Equal((ReplayEnd.GameOver, replay.Score, replay.Level), (result.End, result.Score, result.Level));
        // The bot turns to the rocks only after frame 600 of a game, and 600 steps of 1/60 s make
        // 10 s.
        Assert.True(result.GameSeconds > 10, $"a game of {result.GameSeconds} s");
        Assert.Matches("^score [0-9]+ level [1-5] frames [0-9]+ seconds [0-9.]+ end gameover hash [0-9a-f]{32}$", result.Summary());
    }

    // The game's class-wide state is per thread; the threads share one new catalogue, which they fill at once.
    [Fact]
    public void VerificationsOnSeveralThreadsAtOnceAgree()
    {
        // Taken before the threads start, so the recording is made on this thread and they only
        // verify it.
        var replay = Lost.Value;
        var catalog = AssetCatalog.Default();
        var results = new ReplayResult[4];
        // Each thread writes its own slot, so the array needs no lock. `ToList` matters: a lazy
        // query would create new threads each time it was walked, and the ones joined would not be
        // the ones started.
        var threads = Enumerable.Range(0, results.Length)
            .Select(i => new Thread(() => results[i] = ReplayVerifier.Verify(replay, catalog)))
            .ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(results, r => Assert.Equal((null, replay.StateHash, replay.Score), (r.Reason, r.StateHash, r.Score)));
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditByHandIsCaughtByTheChecksum(string what, string line)
    {
        var text = Edit(Lost.Value.ToText(), line);
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text));
        Assert.Contains("checksum", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // Uses the case name, which xUnit's analyzer would otherwise report as an unused theory
        // parameter.
        Assert.NotEmpty(what);
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditWithTheChecksumRedoneNoLongerVerifies(string what, string line)
    {
        // `Parse` must accept the text now, so it is the re-run that exposes the edit: a changed
        // score or level disagrees with what the game reaches, and a changed input or step leads
        // the game elsewhere.
        var text = Resign(Edit(Lost.Value.ToText(), line));
        var edited = Replay.Parse(text);
        var result = ReplayVerifier.Verify(edited, ReplayRig.Catalog);
        Assert.False(result.Verified, $"an edited {what} verified");
        Assert.StartsWith("the replay does not verify", result.Reason);
    }

    [Fact]
    public void AReplayOfAnotherBuildIsRefusedInOneLine()
    {
        var other = Lost.Value with { BuildVersion = "0.9.0+0123456789ab" };
        var result = ReplayVerifier.Verify(Replay.Parse(other.ToText()), ReplayRig.Catalog);
        Assert.Equal($"the replay was recorded by build 0.9.0+0123456789ab; this is build {Replay.CurrentBuild}, and a replay plays only on the build that recorded it", result.Reason);
        Assert.Equal(string.Empty, result.StateHash);
    }

    [Fact]
    public void LimitsRefuseALongReplayAndOneThatIsNotFinished()
    {
        var replay = Lost.Value;
        var tooLong = ReplayVerifier.Verify(replay, ReplayRig.Catalog, new ReplayLimits { MaxFrames = 100 });
        Assert.Equal($"the replay is too long: {replay.Frames.Count} frames, at most 100", tooLong.Reason);

        var cut = replay with { Frames = replay.Frames.Take(700).ToArray() };
        // The cut replay still carries the full game's claims, so this first pass is run only for
        // the score, level, end and hash the shortened run really reaches. Copying them in gives a
        // replay that is honest but stops mid-game.
        var run = ReplayVerifier.Verify(cut, ReplayRig.Catalog);
        var unfinished = cut with { Score = run.Score, Level = run.Level, End = run.End, StateHash = run.StateHash };
        // Verifying without the limit first proves that `RequireFinished` alone causes the refusal
        // below.
        Assert.Null(ReplayVerifier.Verify(unfinished, ReplayRig.Catalog).Reason);
        Assert.Equal(
            "the replay does not end in a finished game (game over or a quit)",
            ReplayVerifier.Verify(unfinished, ReplayRig.Catalog, new ReplayLimits { RequireFinished = true }).Reason);
    }

    [Theory]
    [InlineData("cut in half")]
    [InlineData("cut before the checksum")]
    [InlineData("compressed, cut")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("not text")]
    public void ATruncatedOrGarbageFileGivesOneLine(string how)
    {
        var replay = Lost.Value;
        var text = replay.ToText();
        var bytes = replay.ToBytes();
        // The last arm serves "not text", so a new case name needs an arm of its own or it will
        // quietly run with these bytes.
        var data = how switch
        {
            "cut in half" => System.Text.Encoding.UTF8.GetBytes(text[..(text.Length / 2)]),
            "cut before the checksum" => System.Text.Encoding.UTF8.GetBytes(text[..text.LastIndexOf("check", StringComparison.Ordinal)]),
            "compressed, cut" => bytes[..(bytes.Length / 2)],
            "garbage" => System.Text.Encoding.UTF8.GetBytes("GIF89a this is a picture, not a game\n"),
            "empty" => [],
            _ => [0x1f, 0x8b, 0xff, 0x00, 0x13, 0x37, 0xc0, 0xde],
        };
        // `Assert.Throws` wants exactly this type, so an exception from decompressing or decoding
        // must not come through as it is.
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(data));
        Assert.DoesNotContain('\n', e.Message);
        Assert.NotEmpty(e.Message);
    }

    /// <summary>An event with every field set to something other than its default.</summary>
    private static InputEvent Sample(int n)
    {
        // `Single` throws if `InputEvent` gains a second public constructor with parameters.
        // Parameter i gets the value for n + i, so two neighbours of one type normally differ and
        // a swap of them shows.
        var ctor = typeof(InputEvent).GetConstructors().Single(c => c.GetParameters().Length > 0);
        var args = ctor.GetParameters().Select((p, i) => Value(p.ParameterType, n + i)).ToArray();
        return (InputEvent)ctor.Invoke(args);
    }

    /// <summary>
    /// Longs start at 1L &lt;&lt; 31 for n = 1, already past the int range, so a cut to 32 bits
    /// shows. Enum values wrap round: with three members, n = 4 picks index 1. A field of a new
    /// type throws until it is given a value here.
    /// </summary>
    private static object Value(Type t, int n) =>
        t.IsEnum ? Enum.GetValues(t).GetValue(n % Enum.GetValues(t).Length)!
        : t == typeof(int) ? 1000 + n
        : t == typeof(long) ? 1L << (30 + n)
        : t == typeof(bool) ? n % 2 == 1
        : t == typeof(float) ? n + 0.1f
        : t == typeof(double) ? n + 0.1
        : t == typeof(Vector2) ? new Vector2(n + 0.3f, -n - 1e-7f)
        : throw new NotSupportedException($"a test value for {t.Name}: the replay writer needs one too");

    /// <summary>
    /// Floating-point values become the hex of their bits, so 0f gives 00000000 and -0f gives
    /// 80000000; a vector is done part by part, and other types by their text.
    /// </summary>
    private static string Bits(object? v) => v switch
    {
        float f => BitConverter.SingleToUInt32Bits(f).ToString("X8", CultureInfo.InvariantCulture),
        double d => BitConverter.DoubleToUInt64Bits(d).ToString("X16", CultureInfo.InvariantCulture),
        Vector2 p => Bits(p.X) + "," + Bits(p.Y),
        _ => v?.ToString() ?? "null",
    };

    /// <summary>Changes the first line of a kind: a digit of the score, the level, the first event's position a
    /// little, or a digit of the first step.</summary>
    private static string Edit(string text, string kind)
    {
        var lines = text.Split('\n');
        // The added space keeps "e" from matching a longer keyword with the same first letter. If
        // no line matches, the index is -1 and the next line throws.
        var i = Array.FindIndex(lines, l => l.StartsWith(kind + " ", StringComparison.Ordinal));
        var w = lines[i].Split(' ');
        switch (kind)
        {
            case "score":
                w[1] = (int.Parse(w[1], CultureInfo.InvariantCulture) + 1).ToString(CultureInfo.InvariantCulture);
                break;
            case "level":
                // Stays within 1 to 5 and always changes: 1 becomes 2, and 5 becomes 1.
                w[1] = (int.Parse(w[1], CultureInfo.InvariantCulture) % 5 + 1).ToString(CultureInfo.InvariantCulture);
                break;
            case "e":
                // The drag that starts the game, begun somewhere else.
                w[3] = (float.Parse(w[3], CultureInfo.InvariantCulture) + 150).ToString("R", CultureInfo.InvariantCulture);
                break;
            // The fifth character turns from '0' to '1', or from anything else to '0', so the text
            // always changes and keeps its length.
            default:
                // A digit the game feels: the clock keeps a frame's step to a float's precision.
                w[1] = w[1][..4] + (w[1][4] == '0' ? '1' : '0') + w[1][5..];
                break;
        }

        lines[i] = string.Join(' ', w);
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Mirrors the file's last line: "check ", then the lower-case SHA-256 of the UTF-8 bytes
    /// before it, including the newline that ends the previous line. If the format's checksum
    /// changes, this must follow, or the edited texts will fail in `Parse`.
    /// </summary>
    private static string Resign(string text)
    {
        var cut = text.LastIndexOf("check ", StringComparison.Ordinal);
        var body = text[..cut];
        return body + "check " + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(body))) + "\n";
    }
}
