/*
 * Drives a running server over HTTP with FakeVerifier replays, whose text says how their
 * verification will end. Each test creates its own database, starts a ServerRig on it with the
 * settings it needs, submits through Submit and then checks both the HTTP answers and the rows in
 * the store. The restart test writes its rows through a store of its own before any server exists.
 * The tests run on SQLite and PostgreSQL alike.
 */
namespace Nebulon.Server.Tests;

using System.Net;

/// <summary>The verification queue: replays that misbehave are refused and the workers go on, a full queue says
/// so without storing anything, and rows left pending by a stopped server are verified when it starts again.</summary>
public sealed class QueueTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task ReplaysThatBreakTheGameOrRunTooLongAreRefusedAndTheWorkersGoOn(string kind)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        var verifier = new FakeVerifier();
        // The short VerifySeconds keeps the hanging replay cheap: FakeVerifier sleeps for exactly
        // the wall time it is given, then refuses.
        await using var server = await ServerRig.StartAsync(database, verifier, ("Workers", "2"), ("VerifySeconds", "0.3"));

        var broken = await Submit.AndWaitAsync(server.Client, "ann", FakeVerifier.Replay(10, end: "throw"));
        var hung = await Submit.AndWaitAsync(server.Client, "bob", FakeVerifier.Replay(20, end: "hang"));
        var open = await Submit.AndWaitAsync(server.Client, "cat", FakeVerifier.Replay(30, end: "open"));
        var good = await Submit.AndWaitAsync(server.Client, "dan", FakeVerifier.Replay(40));

        // An unexpected exception gets this general reason, not its own text "a broken replay",
        // while the message of a ReplayRefusedException reaches the player, as the hung and open
        // cases show.
        Assert.Equal(("refused", "the replay could not be re-run"), (broken.Status, broken.Reason));
        Assert.Equal("refused", hung.Status);
        Assert.Contains("longer than 0.3 s", hung.Reason);
        Assert.Equal(("refused", "the replay does not end in a finished game"), (open.Status, open.Reason));
        Assert.Equal(("verified", 40, 1L), (good.Status, good.Score, good.Rank));
        Assert.Null(broken.Score);
        Assert.Single(await server.Store.TopAsync(100));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task AFullQueueAnswersBusyAndStoresNothing(string kind)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        var verifier = new FakeVerifier();
        await using var server = await ServerRig.StartAsync(database, verifier, ("Workers", "1"), ("QueueCapacity", "2"));

        // The salts make three different replays, so none is answered as a duplicate. The gate is
        // still closed, so neither of the first two can finish and free its place before the third
        // arrives, and the one a worker holds still counts towards the capacity of 2.
        using var first = await Submit.PostAsync(server.Client, "ann", FakeVerifier.Replay(10, end: "gate", salt: 1));
        using var second = await Submit.PostAsync(server.Client, "ann", FakeVerifier.Replay(10, end: "gate", salt: 2));
        using var third = await Submit.PostAsync(server.Client, "ann", FakeVerifier.Replay(10, end: "gate", salt: 3));

        Assert.Equal((HttpStatusCode.Accepted, HttpStatusCode.Accepted), (first.StatusCode, second.StatusCode));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, third.StatusCode);
        Assert.Contains("busy", await third.ErrorAsync());
        Assert.Equal("30", third.Headers.RetryAfter?.ToString());
        Assert.Equal(2, await server.Store.CountAsync(SubmissionStatus.Pending));

        // The gate stays open once set, so the replay sent again below passes it without waiting.
        // Left closed, each gated replay would hold the only worker for up to 30 s.
        verifier.Gate.Set();
        Assert.Equal("verified", (await Submit.ResultAsync(server.Client, (await first.SubmissionAsync()).Id)).Status);
        Assert.Equal("verified", (await Submit.ResultAsync(server.Client, (await second.SubmissionAsync()).Id)).Status);
        // The same bytes that were turned away are accepted now, which shows that the busy answer
        // left no row or hash behind.
        var again = await Submit.AndWaitAsync(server.Client, "ann", FakeVerifier.Replay(10, end: "gate", salt: 3));
        Assert.Equal("verified", again.Status);
        Assert.Equal(3, await server.Store.CountAsync(SubmissionStatus.Verified));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task RowsLeftPendingAreVerifiedWhenTheServerStartsAgain(string kind)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        var ids = new List<long>();
        await using (var store = database.OpenStore())
        {
            // What a server that accepted three games and was killed before verifying them leaves behind.
            await store.InitializeAsync();
            var verifier = new FakeVerifier();
            foreach (var score in new[] { 70, 20, 50 })
            {
                var replay = FakeVerifier.Replay(score);
                // The hash and version come from Inspect, so the row carries the values
                // FakeVerifier itself gives for these bytes.
                var facts = verifier.Inspect(replay);
                var (row, created) = await store.AddPendingAsync(new NewSubmission(facts.Hash, "p" + score, facts.Version, replay, DateTimeOffset.UtcNow));
                Assert.True(created);
                ids.Add(row.Id);
            }
        }

        await using var server = await ServerRig.StartAsync(database, new FakeVerifier());
        // This pass only waits, and its answers are dropped because a rank can still change: with
        // 70 and 20 verified but 50 pending, the 20 would read as rank 2 instead of 3.
        foreach (var id in ids)
        {
            await Submit.ResultAsync(server.Client, id);
        }

        // Ranks are read once all three are verified.
        var results = new List<SubmissionAnswer>();
        foreach (var id in ids)
        {
            results.Add(await Submit.ResultAsync(server.Client, id));
        }

        Assert.All(results, r => Assert.Equal("verified", r.Status));
        // Results follow the order of insertion, 70, 20, 50, hence ranks 1, 3, 2.
        Assert.Equal([1L, 3L, 2L], results.Select(r => r.Rank));
        Assert.Equal(0, await server.Store.CountAsync(SubmissionStatus.Pending));
    }
}
