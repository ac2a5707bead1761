namespace Nebulon.Server.Tests;

using Nebulon.Game;

/// <summary>Collects a leaderboard service's news the way the frame thread does, a frame at a time.</summary>
public sealed class NewsWatch(LeaderboardService service)
{
    public List<LeaderboardNews> All { get; } = [];

    /// <summary>Takes news until one matches, for at most 30 s of wall time.</summary>
    public async Task<LeaderboardNews> UntilAsync(Func<LeaderboardNews, bool> wanted)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        var seen = 0;
        while (DateTime.UtcNow < deadline)
        {
            while (service.TryTakeNews(out var item))
            {
                All.Add(item);
            }

            for (; seen < All.Count; seen++)
            {
                if (wanted(All[seen]))
                {
                    return All[seen];
                }
            }

            await Task.Delay(16);
        }

        throw new TimeoutException("the news did not come: " + string.Join("; ", All));
    }
}
