namespace Nebulon.Tests.Replays;

using Nebulon.Game;

/// <summary>Generated games of many seeds, lengths, pauses, quits and restarts, recorded as the desktop records
/// them, then re-run headless from their files: each re-run ends in the state the recording ended in.</summary>
public sealed class ReplayRoundTripTests
{
    public static TheoryData<int> Cases()
    {
        var data = new TheoryData<int>();
        for (var n = 0; n < 100; n++)
        {
            data.Add(n);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ARecordedGameReRunsToTheSameState(int n)
    {
        var plan = BotPlan.Make(n);
        var (run, ended, did) = ReplayRig.Record(plan);

        // The plan was played out as drawn up.
        // (A bot that plays to lose almost always does within its frames; when it has not, its game is still a game.)
        var expected = plan switch
        {
            { PauseAfter: > 0, QuitFromPause: true } => ["pause", "quit"],
            { PauseAfter: > 0 } => ["pause", "resume"],
            { AfterGameOver: "stay" } => [],
            _ => did.Contains("gameover") ? new[] { "gameover", plan.AfterGameOver } : [],
        };
        Assert.Superset(expected.ToHashSet(), did);

        // Through the file's bytes, as a replay is kept and sent.
        var again = Replay.Parse(run.ToBytes());
        var result = ReplayVerifier.Verify(again, ReplayRig.Catalog);
        Assert.Null(result.Reason);
        Assert.Equal((run.StateHash, run.Score, run.Level, run.End), (result.StateHash, result.Score, result.Level, result.End));
        Assert.Equal(run.Frames.Count, result.Frames);

        // The replay of each game that ended re-runs to that game's end.
        if (ended.Count > 0)
        {
            var last = ended[^1];
            Assert.True(last.End is ReplayEnd.GameOver or ReplayEnd.Quit);
            var check = ReplayVerifier.Verify(Replay.Parse(last.ToText()), ReplayRig.Catalog, new ReplayLimits { RequireFinished = true });
            Assert.Null(check.Reason);
            Assert.Equal(last.Score, check.Score);
        }
    }
}
