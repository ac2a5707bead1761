namespace Nebulon.Game;

/// <summary>Puts every class-wide value of the game back to its start-of-program state. The main scene does this
/// when it loads, so a fresh load (a new run, or a test) never sees the last one's singletons or subscribers.</summary>
internal static class GameStatics
{
    public static void ResetAll()
    {
        GameManager.ResetStatics();
        ScoreManager.ResetStatics();
        LevelManager.ResetStatics();
        Ship.ResetStatics();
        PowerManager.ResetStatics();
        AsteroidsManager.ResetStatics();
        Asteroid.ResetStatics();
        EndAnimation.ResetStatics();
        PowerUpManager.ResetStatics();
        Shield.ResetStatics();
        PausePanel.ResetStatics();
        AudioManager.ResetStatics();
        UIManager.ResetStatics();
        ExitConfirmPanel.ResetStatics();
    }
}
