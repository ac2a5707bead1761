namespace Nebulon.Game;

/// <summary>
/// Between the home screen's watch buttons and the program that runs the game: the buttons ask for a game to watch
/// here, and the program (<see cref="ReplayTheatre"/>) takes the request after the frame. The program hands it to
/// the engine with <c>engine.SetService(shelf)</c>; without one (tests, headless runs, a replay being watched) the
/// buttons stay hidden.
/// </summary>
public sealed class ReplayShelf
{
    private ReplayPick? requested;

    public ReplayShelf(ReplayLibrary library)
    {
        Library = library;
    }

    public ReplayLibrary Library { get; }

    /// <summary>Whether there is a game to watch.</summary>
    public bool HasGames => Library.HasGames;

    public void Request(ReplayPick pick) => requested = pick;

    /// <summary>The game asked for since the last call, or null.</summary>
    public ReplayPick? TakeRequest()
    {
        var pick = requested;
        requested = null;
        return pick;
    }
}
