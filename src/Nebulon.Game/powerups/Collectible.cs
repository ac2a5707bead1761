namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>What every collectible does with its life: it goes 15 s of game time after its first frame, or at once
/// when the game restarts, returns home or is quit from pause. The ship takes it by destroying it.</summary>
public abstract class Collectible : Behaviour
{
    private const float LifeSeconds = 15f;

    /// <summary>A restart, a return home or a quit from pause clears the collectible off the screen.</summary>
    public void OnHomeOrRestart()
    {
        Destroy(gameObject);
    }

    protected override void OnActivate()
    {
        GameManager.OnHomeEvent += OnHomeOrRestart;
        GameManager.OnRestartGame += OnHomeOrRestart;
        PausePanel.OnPauseToHomeEvent += OnHomeOrRestart;
    }

    protected override void OnDeactivate()
    {
        GameManager.OnHomeEvent -= OnHomeOrRestart;
        GameManager.OnRestartGame -= OnHomeOrRestart;
        PausePanel.OnPauseToHomeEvent -= OnHomeOrRestart;
    }

    protected override void OnFirstFrame()
    {
        StartRoutine(AutoDestroy());
    }

    private IEnumerator<Wait> AutoDestroy()
    {
        yield return Wait.GameSeconds(LifeSeconds);
        Destroy(gameObject);
    }
}
