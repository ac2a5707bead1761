/*
 * Drives LeaderboardService through HttpLeaderboardClient into an in-process server whose
 * FakeVerifier decides the results. Send hands back a game id, and the outcome comes later as
 * news, which NewsWatch lets a test await by condition. Games without a final answer stay in a
 * ScoreOutbox on disk, and a later service built over the same outbox sends them. The tests
 * therefore check both the news and what is left in the outbox.
 */
namespace Nebulon.Server.Tests;

using Nebulon.Game;

/// <summary>The game's sender against the real server in process: a finished game comes back ranked, a game
/// finished while the server cannot be reached waits in the outbox and goes later, a refused one is not sent
/// again, and the board's lines arrive as news.</summary>
public sealed class SenderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test finds another's waiting
    /// games here.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "nebulon-outbox-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing path, so a test that ends before the folder is made
        // must not reach it.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task AFinishedGameComesBackRankedAndLeavesTheOutbox()
    {
        await using var database = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerRig.StartAsync(database, new FakeVerifier());
        // A verified 90 is on the board first, so the 40 sent below must come back with rank 2,
        // not 1.
        await Submit.AndWaitAsync(server.Client, "top", FakeVerifier.Replay(90));
        using var client = new HttpLeaderboardClient(new Uri("http://localhost/"), server.Server.CreateHandler());
        var outbox = new ScoreOutbox(folder);
        using var service = new LeaderboardService(client, outbox);
        var news = new NewsWatch(service);

        var game = service.Send("ann", FakeVerifier.Replay(40));
        // A receipt can arrive before the verdict, so the wait asks for Settled as well as the id;
        // the rank is checked only on a settled one.
        var ranked = await news.UntilAsync(n => n.Game == game && n.Receipt!.Settled);

        Assert.Equal((LeaderboardOutcome.Verified, 40, 2L), (ranked.Receipt!.Outcome, ranked.Receipt.Score, ranked.Receipt.Rank));
        Assert.Empty(outbox.Waiting());
        Assert.Equal("ann", (await server.Store.FindAsync(ranked.Receipt.Id))!.Player);
    }

    [Fact]
    public async Task GamesFinishedWhileTheServerIsDownWaitAndGoLater()
    {
        await using var database = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerRig.StartAsync(database, new FakeVerifier());
        // The switch sits beneath the client, so the same client, server and outbox serve both the
        // offline and the online half.
        var network = new SwitchableHandler(server.Server.CreateHandler()) { Down = true };
        using var client = new HttpLeaderboardClient(new Uri("http://localhost/"), network);
        var outbox = new ScoreOutbox(folder);

        string first;
        // The block's end disposes the first service, which stands for quitting the game. The
        // second game is sent just before that, and its outcome is not awaited.
        using (var offline = new LeaderboardService(client, outbox))
        {
            var news = new NewsWatch(offline);
            first = offline.Send("ann", FakeVerifier.Replay(30));
            var failed = await news.UntilAsync(n => n.Game == first);
            Assert.Equal(LeaderboardOutcome.Unreachable, failed.Receipt!.Outcome);
            Assert.Contains("could not be reached", failed.Receipt.Reason);
            // Quitting right after the next game keeps it too.
            offline.Send("ann", FakeVerifier.Replay(50));
        }

        Assert.Equal(2, outbox.Waiting().Count);
        // No pending and no verified row shows that neither game reached the server, so both
        // results below come from the second service.
        Assert.Equal(0, await server.Store.CountAsync(SubmissionStatus.Pending) + await server.Store.CountAsync(SubmissionStatus.Verified));

        // The next run, with the server back: both go at start, oldest first.
        network.Down = false;
        using var online = new LeaderboardService(client, outbox);
        var later = new NewsWatch(online);
        // The second game's id was not kept, so both are recognised by score, 30 and 50. News may
        // carry no receipt, hence the null-conditional access.
        var a = await later.UntilAsync(n => n.Receipt?.Score == 30 && n.Receipt.Settled);
        var b = await later.UntilAsync(n => n.Receipt?.Score == 50 && n.Receipt.Settled);

        // The id that Send gave in the first run comes back in the second, so a game keeps its
        // identity while it waits on disk.
        Assert.Equal(first, a.Game);
        Assert.Equal(1L, b.Receipt!.Rank);
        Assert.Empty(outbox.Waiting());
        Assert.Equal(2, await server.Store.CountAsync(SubmissionStatus.Verified));
    }

    [Fact]
    public async Task ARefusedGameIsNotSentAgainAndTheBoardArrivesAsNews()
    {
        await using var database = await TestDatabase.CreateAsync("sqlite");
        await using var server = await ServerRig.StartAsync(database, new FakeVerifier());
        await Submit.AndWaitAsync(server.Client, "bob", FakeVerifier.Replay(70));
        await Submit.AndWaitAsync(server.Client, "cat", FakeVerifier.Replay(20));
        var network = new SwitchableHandler(server.Server.CreateHandler());
        using var client = new HttpLeaderboardClient(new Uri("http://localhost/"), network);
        var outbox = new ScoreOutbox(folder);
        using var service = new LeaderboardService(client, outbox);
        var news = new NewsWatch(service);

        // The two refusals come at different stages: the wrong version is turned away on
        // submission, while the open end is found only when the replay is verified.
        var wrongVersion = service.Send("ann", FakeVerifier.Replay(10, version: "0.1.0"));
        var unfinished = service.Send("ann", FakeVerifier.Replay(10, end: "open"));
        // The first news of this game must already be the refusal, so this wait has no Settled
        // condition, unlike the next.
        var refusedAtTheDoor = await news.UntilAsync(n => n.Game == wrongVersion);
        var refusedAfterTheRun = await news.UntilAsync(n => n.Game == unfinished && n.Receipt!.Settled);
        service.RequestTop(10);
        var board = await news.UntilAsync(n => n.Top is not null);

        Assert.Equal(LeaderboardOutcome.Refused, refusedAtTheDoor.Receipt!.Outcome);
        Assert.Contains("version 0.1.0", refusedAtTheDoor.Receipt.Reason);
        Assert.Equal((LeaderboardOutcome.Refused, "the replay does not end in a finished game"), (refusedAfterTheRun.Receipt!.Outcome, refusedAfterTheRun.Receipt.Reason));
        Assert.Empty(outbox.Waiting());
        // The whole list is compared, so a refused game with its score of 10 would show up as a
        // third line.
        Assert.Equal([new LeaderboardLine(1, "bob", 70, 1), new LeaderboardLine(2, "cat", 20, 1)], board.Top!);

        network.Down = true;
        service.RequestTop(10);
        // A failed board request also arrives as news, with Problem set, so the test waits for
        // that instead of catching an exception.
        var down = await news.UntilAsync(n => n.Problem is not null);
        Assert.Contains("could not be reached", down.Problem);
    }
}
