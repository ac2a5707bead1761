namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The pause panel: the music and sound switches and the quit button.</summary>
public sealed class PausePanel : Behaviour
{
    /// <summary>Raised when a quit from pause to home is confirmed.</summary>
    public static event Action? OnPauseToHomeEvent;

    /// <summary>Quits the game in progress for the home screen.</summary>
    public static void OnQuit()
    {
        AsteroidsManager.Instance.StopAsteroids();
        OnPauseToHomeEvent?.Invoke();
        ScoreManager.Instance.ResetScore();
        GameManager.gameStarted = false;
    }

    internal static void ResetStatics() => OnPauseToHomeEvent = null;
}
