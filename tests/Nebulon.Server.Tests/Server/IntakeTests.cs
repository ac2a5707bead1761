/*
 * Posts submissions to an in-process server and checks what is refused, what is stored and what is
 * answered to a repeat. The bad requests form one table that is run against both database kinds,
 * each case with its own database and server. The other tests count verifier runs to show that a
 * repeated replay is not verified again, and send from chosen addresses to show that the limit is
 * kept per address.
 */
namespace Nebulon.Server.Tests;

using System.Net;
using System.Text;

/// <summary>What the server refuses at the door, with the reason it gives, and that a refused request leaves no
/// row behind; one submission per replay; the per-address rate limit.</summary>
public sealed class IntakeTests
{
    /// <summary>
    /// Case is the key a test looks the request up by, so it must be unique. Reason need only be a
    /// part of the server's answer.
    /// </summary>
    public sealed record BadRequest(string Case, string Player, byte[] Body, HttpStatusCode Status, string Reason);

    /// <summary>
    /// Pairs each database kind with each request's name, 2 x 7 = 14 cases. Only strings are handed
    /// to xUnit, which can serialise them and list the cases separately; the test finds the body
    /// again by name.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "sqlite", "postgres" })
        {
            foreach (var request in Requests())
            {
                data.Add(kind, request.Case);
            }
        }

        return data;
    }

    /// <summary>
    /// The name made of a control character, a zero-width space and a tab is refused like an empty
    /// one. The last two rows depend on the limits the test sets: 1,000,001 frames is one over the
    /// maximum, and 70,000 bytes exceeds 65,536.
    /// </summary>
    private static IEnumerable<BadRequest> Requests() =>
    [
        new("no name", "", FakeVerifier.Replay(10), HttpStatusCode.BadRequest, "a player name is needed"),
        new("only control characters", "\u0001\u200b\t", FakeVerifier.Replay(10), HttpStatusCode.BadRequest, "a player name is needed"),
        new("no replay", "ann", [], HttpStatusCode.BadRequest, "no replay was sent"),
        new("garbage", "ann", Encoding.UTF8.GetBytes("\u0000\u00ffnot a replay"), HttpStatusCode.BadRequest, "not a replay file"),
        new("another version", "ann", FakeVerifier.Replay(10, version: "0.9.0"), HttpStatusCode.BadRequest, "recorded by version 0.9.0"),
        new("over-long", "ann", FakeVerifier.Replay(10, frames: 1_000_001), HttpStatusCode.BadRequest, "the longest game accepted is 1000000 frames"),
        new("too large", "ann", new byte[70_000], HttpStatusCode.RequestEntityTooLarge, "larger than the 65536 bytes accepted"),
    ];

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task BadSubmissionsAreRefusedWithAReasonAndStoreNothing(string kind, string name)
    {
        // Single throws if a name is missing or used twice, so a duplicate case cannot quietly
        // test the wrong request.
        var request = Requests().Single(r => r.Case == name);
        await using var database = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerRig.StartAsync(database, new FakeVerifier(), ("MaxRequestBytes", "65536"), ("MaxFrames", "1000000"));

        using var response = await Submit.PostAsync(server.Client, request.Player, request.Body);

        Assert.Equal(request.Status, response.StatusCode);
        Assert.Contains(request.Reason, await response.ErrorAsync());
        // Every status is counted, so a row stored as refused would fail the test just as a
        // pending one would.
        foreach (var status in Enum.GetValues<SubmissionStatus>())
        {
            Assert.Equal(0, await server.Store.CountAsync(status));
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task TheScoreIsWhatTheReplayProvesAndAResubmissionAnswersWithTheFirstResult(string kind)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        var verifier = new FakeVerifier();
        await using var server = await ServerRig.StartAsync(database, verifier);

        var replay = FakeVerifier.Replay(60);
        var first = await Submit.AndWaitAsync(server.Client, "ann", replay);
        // The same game sent again, under another name, with a score claimed and other spacing.
        var spaced = Encoding.UTF8.GetBytes("  " + Encoding.UTF8.GetString(replay) + "\n\n");
        // The added spaces and newlines change the bytes but not the game, so a match on the raw
        // body would miss the repeat.
        using var again = await Submit.PostAsync(server.Client, "bob", spaced, "&score=99999");

        Assert.Equal(("verified", 60, 1L), (first.Status, first.Score, first.Rank));
        // OK, not the 202 a new submission gets, because the result already exists.
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        var second = await again.SubmissionAsync();
        Assert.Equal(first, second);
        Assert.Equal("ann", second.Player);
        // One run for two posts: the repeat was answered from the stored result.
        Assert.Equal(1, verifier.Verified);
        Assert.Equal(1, await server.Store.CountAsync(SubmissionStatus.Verified));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task EachAddressHasItsOwnLimit(string kind)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        // Three submissions fit in a window of 600 seconds, long enough that it should not roll
        // over between the four posts.
        await using var server = await ServerRig.StartAsync(database, new FakeVerifier(), ("SubmissionsPerWindow", "3"), ("WindowSeconds", "600"));
        var a = IPAddress.Parse("10.0.0.1");
        var b = IPAddress.Parse("10.0.0.2");

        var fromA = new List<HttpContextAnswer>();
        for (var i = 0; i < 4; i++)
        {
            // A new salt each time makes four distinct replays, so each post is a new submission
            // and not a repeat. The first three get 202 and the fourth 429.
            fromA.Add(await server.SendFromAsync(a, "POST", "/api/scores?player=ann", FakeVerifier.Replay(10, salt: i)));
        }

        // Sent after the first address has used up its limit, so a counter shared by both would
        // refuse this one too.
        var fromB = await server.SendFromAsync(b, "POST", "/api/scores?player=bob", FakeVerifier.Replay(10, salt: 9));
        // Reading the board is not limited.
        var board = await server.SendFromAsync(a, "GET", "/api/leaderboard", null);

        Assert.Equal([202, 202, 202, 429], fromA.Select(r => r.Status));
        Assert.Contains("too many submissions from this address", Json.Parse<ErrorAnswer>(fromA[3].Body).Error);
        // The refusal also has to tell the sender when to try again.
        Assert.NotNull(fromA[3].RetryAfter);
        Assert.Equal(202, fromB.Status);
        Assert.Equal(200, board.Status);
    }
}
