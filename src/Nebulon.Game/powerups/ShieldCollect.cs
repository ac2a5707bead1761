namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>Bounds the life of a collectible: it goes 15 s of game time after its first frame, or at once when the
/// game restarts or returns home. The ship takes it by destroying it.</summary>
public sealed class ShieldCollect : Behaviour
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
