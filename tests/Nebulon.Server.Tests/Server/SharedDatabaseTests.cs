namespace Nebulon.Server.Tests;

using System.Net;

/// <summary>Several server processes on one PostgreSQL database: the database's unique key keeps one row per
/// replay, whichever process each copy reaches, and every answer names that row.</summary>
public sealed class SharedDatabaseTests
{
    [SkippableFact]
    public async Task TwoServersGivenTheSameReplaysAtOnceStoreEachOnce()
    {
        await using var database = await TestDatabase.CreateAsync("postgres");
        await using var one = await ServerRig.StartAsync(database, new FakeVerifier(), ("SubmissionsPerWindow", "0"));
        await using var two = await ServerRig.StartAsync(database, new FakeVerifier(), ("SubmissionsPerWindow", "0"));
        var replays = Enumerable.Range(0, 8).Select(i => FakeVerifier.Replay(10 * i, salt: i)).ToArray();

        // Each replay goes to both servers four times over, all at once.
        var sends = replays.SelectMany((replay, i) => Enumerable.Range(0, 8).Select(async copy =>
        {
            var server = copy % 2 == 0 ? one : two;
            using var response = await Submit.PostAsync(server.Client, $"p{i}-{copy}", replay);
            Assert.True(response.StatusCode is HttpStatusCode.Accepted or HttpStatusCode.OK, response.StatusCode.ToString());
            return (Replay: i, (await response.SubmissionAsync()).Id);
        })).ToList();
        var answers = await Task.WhenAll(sends);

        Assert.All(answers.GroupBy(a => a.Replay), copies => Assert.Single(copies.Select(c => c.Id).Distinct()));
        Assert.Equal(8, answers.Select(a => a.Id).Distinct().Count());
        foreach (var id in answers.Select(a => a.Id).Distinct())
        {
            Assert.Equal("verified", (await Submit.ResultAsync(two.Client, id)).Status);
        }

        Assert.Equal(8, await one.Store.CountAsync(SubmissionStatus.Verified));
    }
}
