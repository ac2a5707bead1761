/*
 * Fills a server through real submissions, then reads the result back as JSON, as the HTML page
 * and as a replay download. FakeVerifier settles each game from the replay the test builds, so
 * scores and refusals are known beforehand. The second test asks an empty database for things that
 * are malformed, out of range or absent, and checks both the status and the reason.
 */
namespace Nebulon.Server.Tests;

using System.Net;
using System.Net.Http.Json;

/// <summary>The leaderboard as JSON and as a page: order, bounds, escaping, and the replays to download.</summary>
public sealed class BoardTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task TheBoardListsVerifiedGamesBestFirstAndThePageEscapesNames(string kind)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerRig.StartAsync(database, new FakeVerifier());
        // The name holds the characters that matter in HTML text and attributes: angle brackets,
        // an ampersand and a double quote.
        var evil = "<script>x&\"";
        await Submit.AndWaitAsync(server.Client, "ann", FakeVerifier.Replay(40));
        await Submit.AndWaitAsync(server.Client, evil, FakeVerifier.Replay(90));
        // The salt makes this a different replay with the same score. Without it the server would
        // answer with ann's submission and cat would get no row. The tie still takes a rank of its
        // own, 3 after ann's 2.
        await Submit.AndWaitAsync(server.Client, "cat", FakeVerifier.Replay(40, salt: 1));
        // With 70 points dan would stand second if the unfinished game counted, so a leak would
        // shift the ranks below as well.
        await Submit.AndWaitAsync(server.Client, "dan", FakeVerifier.Replay(70, end: "open"));

        var top = await server.Client.GetFromJsonAsync<List<BoardEntry>>("/api/leaderboard?top=10", Json.Web) ?? [];
        var two = await server.Client.GetFromJsonAsync<List<BoardEntry>>("/api/leaderboard?top=2", Json.Web);
        var page = await server.Client.GetStringAsync("/");

        // Equal scores keep the order they came in; the refused game is nowhere.
        Assert.Equal([(1L, evil, 90), (2L, "ann", 40), (3L, "cat", 40)], top.Select(e => (e.Rank, e.Player, e.Score)));
        Assert.Equal(2, two!.Count);
        // The page has to be free of the raw tag and also contain the escaped name, so dropping
        // the name altogether would not pass.
        Assert.DoesNotContain("<script>", page);
        Assert.Contains("&lt;script&gt;x&amp;&quot;", page);
        Assert.DoesNotContain("dan", page);
        var download = await server.Client.GetByteArrayAsync($"/api/replays/{top[0].Id}");
        Assert.Contains($"href=\"/api/replays/{top[0].Id}\"", page);
        // The download must match the submitted replay byte for byte, not just describe the same
        // game.
        Assert.Equal(FakeVerifier.Replay(90), download);
    }

    /// <summary>
    /// The values 0 and 101 lie just outside the accepted range of 1 to 100, and ten is not a
    /// number at all. Nothing is submitted in this test, so id 5 is well formed but unknown and
    /// gives NotFound, whereas x1 gives BadRequest.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite", "/api/leaderboard?top=0", HttpStatusCode.BadRequest, "top is a whole number from 1 to 100")]
    [InlineData("sqlite", "/api/leaderboard?top=101", HttpStatusCode.BadRequest, "top is a whole number from 1 to 100")]
    [InlineData("sqlite", "/api/leaderboard?top=ten", HttpStatusCode.BadRequest, "top is a whole number from 1 to 100")]
    [InlineData("sqlite", "/api/scores/x1", HttpStatusCode.BadRequest, "a submission id is a whole number")]
    [InlineData("sqlite", "/api/scores/5?wait=-1", HttpStatusCode.BadRequest, "wait is a number of seconds")]
    [InlineData("sqlite", "/api/scores/5", HttpStatusCode.NotFound, "there is no submission 5")]
    [InlineData("postgres", "/api/scores/5", HttpStatusCode.NotFound, "there is no submission 5")]
    [InlineData("sqlite", "/api/replays/5", HttpStatusCode.NotFound, "there is no submission 5")]
    [InlineData("postgres", "/api/replays/5", HttpStatusCode.NotFound, "there is no submission 5")]
    public async Task BadQueriesAreAnsweredWithAReason(string kind, string path, HttpStatusCode status, string reason)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        await using var server = await ServerRig.StartAsync(database, new FakeVerifier());

        using var response = await server.Client.GetAsync(path);

        Assert.Equal(status, response.StatusCode);
        // The reason is compared whole, so rewording a server message means changing its row
        // above.
        Assert.Equal(reason, await response.ErrorAsync());
    }
}
