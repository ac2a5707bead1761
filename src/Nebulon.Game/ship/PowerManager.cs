namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The number of bullets per volley and the fire speed, raised for a while by bullet power-ups.</summary>
public sealed class PowerManager : Behaviour
{
    private const float RaiseSeconds = 10f;

    [field: ThreadStatic]
    public static PowerManager Instance { get; private set; } = null!;

    /// <summary>Volleys per second of real time; bullets fly at five times this many world units per second.</summary>
    public float fireSpeed = 1.0f;

    public int bulletCount = 3;

    /// <summary>No count raise is granted once the bullet count is above this.</summary>
    public int limit = 10;

    /// <summary>A speed raise is granted only while the fire speed is below this.</summary>
    public int fireSpeedLimit = 2;

    /// <summary>A bullet power taken: one more bullet for ten seconds, and from five bullets on one more volley per
    /// second for ten seconds while the speed is below its limit. Every raise takes back its own step.</summary>
    public void BulletPowerCollect()
    {
        if (bulletCount > limit)
        {
            PowerUpManager.generateBulletPower = false;
        }
        else
        {
            StartRoutine(IncreaseBulletCountForSeconds(RaiseSeconds));
        }

        if (bulletCount >= 5 && fireSpeed < fireSpeedLimit)
        {
            StartRoutine(IncreaseBulletSpeedForSeconds(RaiseSeconds));
        }
    }

    /// <summary>A quit from pause: the fire goes back to 3 volleys a second of 2 bullets, and running raises end
    /// without taking their steps back.</summary>
    public void OnQuit()
    {
        fireSpeed = 3.0f;
        bulletCount = 2;
        StopAllRoutines();
    }

    protected override void OnFirstFrame()
    {
        Instance = this;
    }

    protected override void OnActivate()
    {
        PausePanel.OnPauseToHomeEvent += OnQuit;
    }

    protected override void OnDeactivate()
    {
        PausePanel.OnPauseToHomeEvent -= OnQuit;
    }

    private IEnumerator<Wait> IncreaseBulletCountForSeconds(float seconds)
    {
        bulletCount++;
        yield return Wait.GameSeconds(seconds);
        bulletCount--;
        CheckBulletPowerFeasible();
    }

    private IEnumerator<Wait> IncreaseBulletSpeedForSeconds(float seconds)
    {
        fireSpeed += 1.0f;
        yield return Wait.GameSeconds(seconds);
        fireSpeed -= 1.0f;
        CheckBulletPowerFeasible();
    }

    private void CheckBulletPowerFeasible()
    {
        if (bulletCount < limit)
        {
            PowerUpManager.generateBulletPower = true;
        }
    }
}
