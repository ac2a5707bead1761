/*
 * Records games with RecordedGames, sends their bytes to a server and compares its answers with
 * what the recorder claimed. Bad replays are stopped at two points. Those that fail the first
 * inspection get a 400 and leave no row, while those that are well formed but claim something the
 * re-run does not reproduce are accepted, queued and then refused with a reason. The helpers at
 * the end build inputs for these two paths: MoveOneInput for the re-run, Bomb for the inspection.
 */
namespace Nebulon.Server.Tests;

using System.IO.Compression;
using System.Net;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>Real games through the server: the score ranked is the one the re-run proves, and a replay changed by
/// one input or one claimed digit, cut short, of another build, unfinished or too long is refused with its reason.</summary>
public sealed class ReplayVerificationTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task RecordedGamesAreRankedByWhatTheirReRunScores(string kind)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerRig.StartAsync(database);
        var games = new[] { 11UL, 12UL, 13UL }.Select(seed => RecordedGames.Record(seed, 900, quit: true)).ToList();

        var answers = new List<SubmissionAnswer>();
        foreach (var game in games)
        {
            answers.Add(await Submit.AndWaitAsync(server.Client, "pilot", game.ToBytes()));
        }

        // The first game is read again because its earlier answer was given before the other two
        // were verified, and a later, higher score pushes its rank down.
        var ranked = await Submit.ResultAsync(server.Client, answers[0].Id);
        Assert.All(answers, a => Assert.Equal("verified", a.Status));
        Assert.Equal(games.Select(g => (int?)g.Score), answers.Select(a => a.Score));
        Assert.Equal(games.Select(g => (int?)g.Level), answers.Select(a => a.Level));
        // Guards the comparisons above: if every game had scored 0, matching scores would prove
        // little.
        Assert.Contains(games, g => g.Score > 0);
        var board = await server.Store.TopAsync(10);
        // All three games were sent by one player and all three are on the board, so it lists
        // games, not each player's best.
        Assert.Equal(games.Select(g => g.Score).OrderDescending(), board.Select(e => e.Score));
        // Rank is one more than the number of strictly higher scores, so equal scores share a
        // rank.
        Assert.Equal(1 + games.Count(g => g.Score > games[0].Score), ranked.Rank);
    }

    public static TheoryData<string> Edits() => ["one input moved", "score raised", "level raised", "ended in a game over"];

    [SkippableTheory]
    [MemberData(nameof(Edits))]
    public async Task AReplayEditedByOneInputOrOneClaimDoesNotVerify(string edit)
    {
        await using var database = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerRig.StartAsync(database);
        var game = RecordedGames.Record(21, 900, quit: true);
        // The edits are made on the Replay object and written out by ToBytes, so the file is well
        // formed and only the re-run can expose them. The last edit changes something only if the
        // game of seed 21 did not already end in a game over.
        var edited = edit switch
        {
            "one input moved" => MoveOneInput(game),
            "score raised" => game with { Score = game.Score + 1 },
            "level raised" => game with { Level = game.Level + 1 },
            _ => game with { End = ReplayEnd.GameOver },
        };

        var answer = await Submit.AndWaitAsync(server.Client, "pilot", edited.ToBytes());

        Assert.Equal("refused", answer.Status);
        Assert.StartsWith("the replay does not verify", answer.Reason);
        Assert.Null(answer.Score);
        Assert.Empty(await server.Store.TopAsync(10));
    }

    public static TheoryData<string, string> DoorCases() =>
        new()
        {
            { "cut short", "not a replay file" },
            { "a digit changed by hand", "its checksum does not match" },
            { "garbage", "not a replay file" },
            { "another build", "recorded by build 0.9.0; this server ranks build" },
            { "still playing", "does not end in a finished game" },
            { "too long", "the longest game accepted is 500 frames" },
            { "a bomb", "unpacks to more than 32 MB" },
        };

    [SkippableTheory]
    [MemberData(nameof(DoorCases))]
    public async Task BadReplaysAreRefusedAtTheDoorWithTheirReason(string kind, string reason)
    {
        await using var database = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerRig.StartAsync(database, null, ("MaxFrames", "500"));
        // With 60 frames of play, the waiting, pausing and quitting bring this game to roughly 240
        // engine frames, under the limit of 500, so the cases built from it fail for their own
        // reason and not for length.
        var game = RecordedGames.Record(31, 60, quit: true);
        // The hand-changed digit is edited in the text form and sent unpacked, which keeps the old
        // checksum; going through ToBytes would hide the edit from the checksum test. The newlines
        // around the score make the replacement match that whole line only.
        var bytes = kind switch
        {
            "cut short" => game.ToBytes()[..(game.ToBytes().Length / 2)],
            "a digit changed by hand" => System.Text.Encoding.UTF8.GetBytes(game.ToText().Replace($"\nscore {game.Score}\n", $"\nscore {game.Score + 1}\n", StringComparison.Ordinal)),
            "garbage" => "\u001f\u008bnot at all"u8.ToArray(),
            "another build" => (game with { BuildVersion = "0.9.0" }).ToBytes(),
            "still playing" => RecordedGames.Unfinished(31, 60),
            "too long" => RecordedGames.Record(31, 600, quit: true).ToBytes(),
            _ => Bomb(),
        };

        using var response = await Submit.PostAsync(server.Client, "pilot", bytes);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, await response.ErrorAsync());
        // A refusal after a re-run is kept as a Refused row; one at the door must leave nothing.
        Assert.Equal(0, await server.Store.CountAsync(SubmissionStatus.Pending) + await server.Store.CountAsync(SubmissionStatus.Refused));
    }

    /// <summary>The same game with one pointer event of the running game moved by a pixel; the claims are kept.</summary>
    private static Replay MoveOneInput(Replay game)
    {
        // Frames and events are copied before the change, so the caller's replay stays as
        // recorded.
        var frames = game.Frames.ToArray();
        // RecordedGames sends moves only while steering, since taps are just down and up, so the
        // last move belongs to play and not to the menus.
        var index = Array.FindLastIndex(frames, f => f.Events.Any(e => e.Kind == InputEventKind.PointerMove));
        var events = frames[index].Events.ToArray();
        var at = Array.FindIndex(events, e => e.Kind == InputEventKind.PointerMove);
        // The shift is 40 in Y, whereas steering follows the ship sideways.
        events[at] = events[at] with { Position = events[at].Position + new System.Numerics.Vector2(0, 40) };
        frames[index] = frames[index] with { Events = events };
        return game with { Frames = frames };
    }

    /// <summary>A small file that unpacks to far more text than any game.</summary>
    private static byte[] Bomb()
    {
        using var packed = new MemoryStream();
        // The gzip stream must be closed before ToArray, or its last block and trailer would be
        // missing; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zip.Write("nebulon-replay 1\n"u8);
            var zeros = new byte[1 << 20];
            // Forty blocks of 1 MiB make 40 MiB, past the 32 MB limit, yet zeros pack down to very
            // little.
            for (var i = 0; i < 40; i++)
            {
                zip.Write(zeros);
            }
        }

        return packed.ToArray();
    }
}
