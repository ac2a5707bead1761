namespace Nebulon.Desktop;

using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The game's leaderboard from the command line and the settings: <c>--leaderboard URL</c> is kept in the
/// settings (<c>--leaderboard off</c> forgets it), and a kept address sends every finished game there from then on.
/// A run of fixed frames (a test, a picture) keeps no best games, and sends its games only when
/// <c>--leaderboard</c> is given for that run.</summary>
internal static class LeaderboardSetup
{
    public static LeaderboardLink Create(CommandLineOptions options, ISettingsStore settings, ILog log)
    {
        if (options.LeaderboardAddress is { } given)
        {
            settings.SetString(LeaderboardLink.AddressKey, given == "off" ? string.Empty : given);
        }

        var playing = options.Frames == null;
        var local = new LocalBoard(playing ? LocalBoard.DefaultPath() : null, log);
        var address = settings.GetString(LeaderboardLink.AddressKey, string.Empty);
        if ((!playing && options.LeaderboardAddress == null) || address.Length == 0)
        {
            return new LeaderboardLink(settings, local);
        }

        if (!HttpLeaderboardClient.TryParseAddress(address, out var server, out var problem))
        {
            log.Warn($"settings: {problem}; finished games are not sent (give --leaderboard URL to set another)");
            return new LeaderboardLink(settings, local);
        }

        var service = new LeaderboardService(new HttpLeaderboardClient(server!), new ScoreOutbox(ScoreOutbox.DefaultFolder()));
        return new LeaderboardLink(settings, local, service);
    }
}
