namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The player's ship as a body: life, hits, the damage blink, pickups and the end of the game.</summary>
public sealed class Ship : Behaviour
{
    private const float BlinkHalfPeriod = 0.05f;
    private const int BlinkCount = 6;

    [field: ThreadStatic]
    public static Ship Instance { get; private set; } = null!;

    /// <summary>Whether an asteroid contact costs life.</summary>
    [ThreadStatic]
    [ClassDefault(true)]
    public static bool damageActive;

    [field: ThreadStatic]
    public static event Action? OnGameOverEvent;

    public int life;

    public int initialLife = 100;

    public int lifeDecrement = 10;

    /// <summary>The child holding the ship's picture, hidden and shown by the damage blink.</summary>
    public GameObject shipImage = null!;

    /// <summary>Left where the ship ends.</summary>
    public GameObject explosion = null!;

    /// <summary>Cloned around the ship when a shield is taken.</summary>
    public Transform shield = null!;

    public int shieldCount;

    private AudioSource source = null!;

    /// <summary>Takes a shield: damage is off until the shield's removal turns it back on.</summary>
    public void ShieldCollected(GameObject collectible)
    {
        shieldCount++;
        Destroy(collectible);
        damageActive = false;
        Clone(shield.gameObject, transform);
    }

    /// <summary>Takes a bullet power: more bullets, and perhaps more fire speed, for a while.</summary>
    public void BulletCollected(GameObject collectible)
    {
        Destroy(collectible);
        PowerManager.Instance.BulletPowerCollect();
    }

    /// <summary>Takes a bomb: its shockwave goes off where it was, and the asteroid waves pause for two seconds.</summary>
    public void BombCollected(GameObject collectible)
    {
        collectible.GetComponent<BombCollect>()?.BombCollected();
        AsteroidsManager.Instance.Sleep(2);
    }

    /// <summary>A quit from pause: the ship goes back to its out position with full life, no shields and damage armed.</summary>
    public void OnPauseToHome()
    {
        Clone(explosion, transform.Position);
        LevelManager.Instance.Reset();
        UIManager.Instance.SetShipToInitial();
        life = initialLife;
        shieldCount = 0;
        damageActive = true;
    }

    internal static void RaiseGameOver() => OnGameOverEvent?.Invoke();

    protected override void OnCreate()
    {
        Instance = this;
    }

    protected override void OnActivate()
    {
        shieldCount = 0;
        life = initialLife;
        damageActive = true;

        // A game that ended in the middle of a blink must not bring the ship back invisible.
        shipImage.SetActive(true);
        PausePanel.OnPauseToHomeEvent += OnPauseToHome;
    }

    protected override void OnDeactivate()
    {
        PausePanel.OnPauseToHomeEvent -= OnPauseToHome;
    }

    protected override void OnFirstFrame()
    {
        source = gameObject.GetComponent<AudioSource>()!;
    }

    protected override void OnTriggerContact(Collider other)
    {
        var obj = other.gameObject;
        if (obj.CompareTag(Tags.ShieldCollect))
        {
            ShieldCollected(obj);
        }

        if (obj.CompareTag(Tags.BulletCollect))
        {
            BulletCollected(obj);
        }

        if (obj.CompareTag(Tags.BombCollect))
        {
            BombCollected(obj);
        }

        if (obj.CompareTag(Tags.Asteroid) && damageActive)
        {
            Hit();
        }
    }

    private void Hit()
    {
        life -= lifeDecrement;
        UIManager.Instance.DecreaseLifeBar(lifeDecrement);
        if (AudioManager.SoundOn)
        {
            source.Play();
        }

        if (life <= 0)
        {
            OnGameOver();
        }
        else
        {
            StartRoutine(DamageAnimation());
        }
    }

    // Six blinks of 0.05 s hidden and 0.05 s shown, then 0.05 s more: the ship is safe for 0.65 s after a hit.
    private IEnumerator<Wait> DamageAnimation()
    {
        damageActive = false;
        var blinks = 0;
        do
        {
            shipImage.SetActive(false);
            yield return Wait.GameSeconds(BlinkHalfPeriod);
            shipImage.SetActive(true);
            yield return Wait.GameSeconds(BlinkHalfPeriod);
            blinks++;
        }
        while (blinks < BlinkCount);

        yield return Wait.GameSeconds(BlinkHalfPeriod);
        damageActive = true;
    }

    private void OnGameOver()
    {
        Clone(explosion, transform.Position);

        // The listeners run while the ship is still active.
        RaiseGameOver();
        LevelManager.Instance.Reset();
        UIManager.Instance.SetShipToInitial();

        // Ends the fire loop and any blink, and unsubscribes from the quit.
        gameObject.SetActive(false);
    }
}
