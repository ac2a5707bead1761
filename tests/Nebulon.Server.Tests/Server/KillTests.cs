namespace Nebulon.Server.Tests;

using System.Net;
using Microsoft.Data.Sqlite;

/// <summary>A server process killed while games pour in loses none it had accepted: every submission answered
/// 202 is in the database once, whole, and verified after the next start.</summary>
public sealed class KillTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task AServerKilledMidWriteLosesNoAcceptedScore(string kind)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        var replays = Enumerable.Range(0, 300).AsParallel().Select(i => RecordedGames.Finished((ulong)(500 + i), 30 + (i % 40))).ToArray();
        var accepted = new System.Collections.Concurrent.ConcurrentDictionary<long, string>();

        int port;
        using (var first = await ServerProcess.StartAsync(database))
        {
            port = first.Port;
            var next = -1;
            var killed = 0;
            var senders = Enumerable.Range(0, 8).Select(async _ =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < replays.Length)
                {
                    try
                    {
                        using var response = await first.Client.PostAsync("api/scores?player=p" + i, new ByteArrayContent(replays[i]));
                        if (response.StatusCode == HttpStatusCode.Accepted)
                        {
                            var answer = await response.SubmissionAsync();
                            accepted[answer.Id] = answer.ReplayHash;

                            // Killed in the middle of the stream of writes: the other senders are mid-request.
                            if (accepted.Count >= 40 && Interlocked.Exchange(ref killed, 1) == 0)
                            {
                                first.Kill();
                            }
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // The server is gone: this one was never accepted.
                    }
                }
            }).ToList();

            await Task.WhenAll(senders);
        }

        Assert.InRange(accepted.Count, 40, replays.Length - 1);
        using var second = await ServerProcess.StartAsync(database, port);
        foreach (var (id, hash) in accepted)
        {
            var result = await Submit.ResultAsync(second.Client, id);
            Assert.Equal(("verified", hash), (result.Status, result.ReplayHash));
        }

        // Rows stored just before the kill whose answer never left are verified too, after the accepted ones.
        await using var store = database.OpenStore();
        for (var i = 0; i < 300 && await store.CountAsync(SubmissionStatus.Pending) > 0; i++)
        {
            await Task.Delay(100);
        }

        Assert.Equal(0, await store.CountAsync(SubmissionStatus.Pending));
        Assert.Equal(0, await store.CountAsync(SubmissionStatus.Refused));
        Assert.InRange(await store.CountAsync(SubmissionStatus.Verified), accepted.Count, replays.Length);
        if (kind == "sqlite")
        {
            await using var connection = new SqliteConnection($"Data Source={database.SqlitePath};Mode=ReadOnly");
            await connection.OpenAsync();
            await using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", await check.ExecuteScalarAsync());
        }
    }
}
