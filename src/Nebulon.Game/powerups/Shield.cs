namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>The spinning ring around the ship while a shield is up: it grows out of the ship in 0.2 s, holds for
/// <see cref="timeout"/> seconds, shrinks away in 0.2 s and then gives the ship its damage back, unless another
/// shield is still up. Leaving the game removes it on the spot.</summary>
public sealed class Shield : Behaviour
{
    private const float ScaleSeconds = 0.2f;
    private const float Rate = 1f / ScaleSeconds;
    private const float SpinDegreesPerSecond = 500f;

    /// <summary>The full size, relative to the ship whose child the shield is.</summary>
    private const float GrownScale = 215f;

    /// <summary>Seconds of game time a fully grown shield stays before it shrinks.</summary>
    [ThreadStatic]
    [ClassDefault(10f)]
    public static float timeout;

    /// <summary>Shrinks the shield away now, as at the end of its time.</summary>
    public void DisableShield()
    {
        StartRoutine(RemoveShield());
    }

    /// <summary>Game over, restart, home or quit: the shield goes at once, without shrinking. The ship's own
    /// activation or quit handler puts its count and damage switch right.</summary>
    public void OnGameSessionOver()
    {
        Destroy(gameObject);
        StopAllRoutines();
    }

    protected override void OnCreate()
    {
        // The pickup chime starts by itself; with sound effects off it is held at once.
        if (!AudioManager.SoundOn)
        {
            gameObject.GetComponent<AudioSource>()?.Pause();
        }
    }

    protected override void OnActivate()
    {
        var body = gameObject.GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.angularVelocity = SpinDegreesPerSecond;
        }

        Ship.OnGameOverEvent += OnGameSessionOver;
        GameManager.OnHomeEvent += OnGameSessionOver;
        GameManager.OnRestartGame += OnGameSessionOver;
        PausePanel.OnPauseToHomeEvent += OnGameSessionOver;
    }

    protected override void OnDeactivate()
    {
        Ship.OnGameOverEvent -= OnGameSessionOver;
        GameManager.OnHomeEvent -= OnGameSessionOver;
        GameManager.OnRestartGame -= OnGameSessionOver;
        PausePanel.OnPauseToHomeEvent -= OnGameSessionOver;
    }

    protected override void OnFirstFrame()
    {
        StartRoutine(EnlargeShield());
    }

    private IEnumerator<Wait> EnlargeShield()
    {
        var initial = transform.LocalScale;
        var final = new Vector3(GrownScale);
        foreach (var wait in Tween.Run(Time, Rate, TweenTime.Game, t => transform.LocalScale = Tween.Lerp(initial, final, t)))
        {
            yield return wait;
        }

        yield return Wait.GameSeconds(timeout);
        StartRoutine(RemoveShield());
    }

    private IEnumerator<Wait> RemoveShield()
    {
        var initial = transform.LocalScale;
        foreach (var wait in Tween.Run(Time, Rate, TweenTime.Game, t => transform.LocalScale = Tween.Lerp(initial, Vector3.Zero, t)))
        {
            yield return wait;
        }

        var ship = Ship.Instance;
        ship.shieldCount--;
        if (ship.shieldCount <= 0)
        {
            Ship.damageActive = true;
            ship.shieldCount = 0;
        }

        Destroy(gameObject);
    }
}
