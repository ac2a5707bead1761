namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The hub of a game: whether one has been started, and the three session events that begin, restart and
/// leave play. It also holds the bullet template, the particle list and the ship for the others to reach.</summary>
public sealed class GameManager : Behaviour
{
    [field: ThreadStatic]
    public static GameManager Instance { get; private set; } = null!;

    /// <summary>True from the drag that starts a game until the player goes home; it stays true through game over and restart.</summary>
    [ThreadStatic]
    public static bool gameStarted;

    [field: ThreadStatic]
    public static event Action? OnStartGame;

    [field: ThreadStatic]
    public static event Action? OnRestartGame;

    [field: ThreadStatic]
    public static event Action? OnHomeEvent;

    /// <summary>The bullet template (its transform): cloned for every bullet, and its scale and capsule space the volley.</summary>
    public Transform bullet = null!;

    /// <summary>The particle effect of each asteroid kind, by asteroid id.</summary>
    public ParticleList particleList = null!;

    /// <summary>The ship's object (its transform).</summary>
    public Transform ship = null!;

    /// <summary>Called by the ship's drag control when a drag begins on the ship and no game has been started.</summary>
    public static void StartGame()
    {
        gameStarted = true;
        OnStartGame?.Invoke();
    }

    /// <summary>The game-over panel's restart button.</summary>
    public void RestartGame()
    {
        // The ship's activation gives it full life and re-arms damage before anyone hears of the restart.
        Ship.Instance.gameObject.SetActive(true);
        OnRestartGame?.Invoke();

        // Ends the finished game's wave loop; the new game's start, scheduled while the event ran, survives this.
        AsteroidsManager.Instance.StopAsteroids();
        ScoreManager.Instance.ResetScore();
    }

    /// <summary>The game-over panel's home button.</summary>
    public void OnHome()
    {
        Ship.Instance.gameObject.SetActive(true);
        AsteroidsManager.Instance.StopAsteroids();
        OnHomeEvent?.Invoke();
        ScoreManager.Instance.ResetScore();
        gameStarted = false;
    }

    protected override void OnFirstFrame()
    {
        Instance = this;
    }
}
