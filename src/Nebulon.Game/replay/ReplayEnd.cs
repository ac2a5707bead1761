namespace Nebulon.Game;

/// <summary>How the last game of a replay stands at its end.</summary>
public enum ReplayEnd
{
    /// <summary>No game was started: the replay never left the home screen.</summary>
    NotStarted,

    /// <summary>A game was still being played when the recording stopped (the window closed, the frames ran out).</summary>
    Playing,

    /// <summary>The ship was destroyed.</summary>
    GameOver,

    /// <summary>The player quit from pause to the home screen.</summary>
    Quit,
}
