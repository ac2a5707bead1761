namespace Nebulon.Game;

using System.Globalization;
using System.Text;
using Nebulon.Platform;

/// <summary>
/// What the game's leaderboard panel and game-over panel show, and where finished games go: to the server through
/// the <see cref="LeaderboardService"/> when an address is set (<c>--leaderboard URL</c>), and always to the
/// player's own best games. Everything here runs on the frame thread; the service does the waiting. What it changes
/// in the scene is text only, never an object's place or whether it shows, so a replay re-runs the same whatever
/// the network did while it was recorded.
/// </summary>
public sealed class LeaderboardLink : IDisposable
{
    /// <summary>The settings key of the server's address (a text).</summary>
    public const string AddressKey = "LEADERBOARD_URL";

    /// <summary>The settings key of the player's name (a text).</summary>
    public const string PlayerKey = "PLAYER_NAME";

    /// <summary>The longest name the panel takes.</summary>
    public const int NameLength = 12;

    /// <summary>The name games go under until the player types one.</summary>
    public const string DefaultPlayer = "PILOT";

    public const int BoardSize = 10;

    private readonly ISettingsStore settings;
    private readonly LocalBoard local;
    private readonly LeaderboardService? service;
    private string? lastGame;

    public LeaderboardLink(ISettingsStore settings, LocalBoard local, LeaderboardService? service = null)
    {
        this.settings = settings;
        this.local = local;
        this.service = service;
    }

    /// <summary>Whether a server is set.</summary>
    public bool Online => service != null;

    /// <summary>Counts every change to what the panels show, so they redraw their texts only then.</summary>
    public int Version { get; private set; }

    /// <summary>The line under the score on the game-over panel: how the last finished game fares.</summary>
    public string GameStatus { get; private set; } = string.Empty;

    /// <summary>The panel's lines, best first: the server's top ten, or the player's own best games.</summary>
    public IReadOnlyList<LeaderboardLine> Board { get; private set; } = [];

    /// <summary>A line above the board when there is nothing to list or it could not be had; else empty.</summary>
    public string BoardStatus { get; private set; } = string.Empty;

    public string PlayerName
    {
        get => settings.GetString(PlayerKey, string.Empty);
        set
        {
            settings.SetString(PlayerKey, value);
            Version++;
        }
    }

    /// <summary>Keeps each finished game the recorder hands over.</summary>
    public void Follow(ReplayRecorder recorder) => recorder.GameEnded += GameEnded;

    public void GameEnded(Replay replay)
    {
        if (replay.End is not (ReplayEnd.GameOver or ReplayEnd.Quit))
        {
            return;
        }

        var place = local.Add(replay.Score, replay.Level, DateTimeOffset.Now);
        if (service == null)
        {
            GameStatus = place > 0 ? $"YOUR BEST GAMES: #{place.ToString(CultureInfo.InvariantCulture)}" : string.Empty;
        }
        else
        {
            var player = PlayerName.Length > 0 ? PlayerName : DefaultPlayer;
            lastGame = service.Send(player, replay.ToBytes);
            GameStatus = "SENDING TO THE LEADERBOARD";
        }

        if (!Online)
        {
            Board = LocalLines();
        }

        Version++;
    }

    /// <summary>A new game: the line about the last one goes.</summary>
    public void GameStarted()
    {
        lastGame = null;
        GameStatus = string.Empty;
        Version++;
    }

    /// <summary>Asks for the board: the server's top ten when online, else the player's own best games at once.</summary>
    public void RequestBoard()
    {
        if (service != null)
        {
            BoardStatus = "LOADING THE LEADERBOARD";
            service.RequestTop(BoardSize);
        }
        else
        {
            Board = LocalLines();
            BoardStatus = Board.Count == 0 ? "NO FINISHED GAMES YET" : string.Empty;
        }

        Version++;
    }

    /// <summary>Takes in what the service has learnt since the last frame.</summary>
    public void Update()
    {
        if (service == null)
        {
            return;
        }

        while (service.TryTakeNews(out var news))
        {
            if (news.Top is { } top)
            {
                Board = top;
                BoardStatus = top.Count == 0 ? "NO VERIFIED GAMES YET" : string.Empty;
            }
            else if (news.Game == null && news.Problem != null)
            {
                BoardStatus = "THE LEADERBOARD COULD NOT BE REACHED";
            }
            else if (news.Game != null && news.Game == lastGame && news.Receipt is { } receipt)
            {
                GameStatus = receipt.Outcome switch
                {
                    LeaderboardOutcome.Verified => $"VERIFIED RANK #{receipt.Rank.GetValueOrDefault().ToString(CultureInfo.InvariantCulture)}",
                    LeaderboardOutcome.Pending => "VERIFYING THE GAME",
                    LeaderboardOutcome.Refused => Shown("NOT RANKED: " + (receipt.Reason ?? "refused"), 44),
                    _ => "NOT SENT YET: IT GOES LATER",
                };
            }
            else
            {
                continue;
            }

            Version++;
        }
    }

    public void Dispose() => service?.Dispose();

    /// <summary>A text as the game's font can draw it: capitals, anything outside plain ASCII as "?", cut to
    /// <paramref name="length"/> characters.</summary>
    public static string Shown(string text, int length)
    {
        var shown = new StringBuilder(Math.Min(text.Length, length));
        foreach (var c in text)
        {
            if (shown.Length == length)
            {
                break;
            }

            shown.Append(c is >= ' ' and <= '~' ? char.ToUpperInvariant(c) : '?');
        }

        return shown.ToString();
    }

    private List<LeaderboardLine> LocalLines() =>
        local.Games.Select((g, i) => new LeaderboardLine(i + 1, g.When.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), g.Score, g.Level)).ToList();
}
