namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The game-over panel's three buttons: play again, go home, or leave the program.</summary>
public sealed class GameOverPanel : Behaviour
{
    public void OnRestart() => GameManager.Instance.RestartGame();

    public void OnHome() => GameManager.Instance.OnHome();

    /// <summary>Asks whether to leave the program; cancelling brings the game-over panel back.</summary>
    public void OnExit()
    {
        UIManager.Instance.GameOverOut();
        UIManager.Instance.ExitConfirmIn();
        ExitConfirmPanel.previousToExit = "gameover";
    }
}
