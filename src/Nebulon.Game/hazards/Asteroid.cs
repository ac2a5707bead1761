namespace Nebulon.Game;

using System.Globalization;
using System.Numerics;
using Nebulon.Platform;

/// <summary>A falling rock that shows the hits it can still take. Bullets count it down; at zero it breaks into its
/// particle effect and scores the life it started with. It drifts toward the centre line and spins as it falls.</summary>
public sealed class Asteroid : Behaviour
{
    /// <summary>The local scale of the asteroid created last; the generator sizes its draws and bands by it.</summary>
    [ThreadStatic]
    public static Vector2 scale;

    /// <summary>The asteroid's kind, and the index of its particle effect.</summary>
    public int asteroidId;

    /// <summary>Fall speed, world units per second, downward.</summary>
    public float speedY;

    /// <summary>Drift, world units per second, positive to the right.</summary>
    public float speedX;

    public Rigidbody2D rigidbody = null!;

    public int life;

    /// <summary>Life at creation, and the points the asteroid is worth.</summary>
    public int initialLife;

    /// <summary>Fall distance, in world units, after which the asteroid removes itself.</summary>
    public float destroyAfterSeconds = 8f;

    public CircleCollider2D asteroidCollider = null!;

    public TextLabel lifeText = null!;

    /// <summary>Breaks the asteroid for its full points when the bomb's shockwave reaches it.</summary>
    public void OnBombWaveCollision()
    {
        ScoreManager.Instance.AddScore(initialLife);
        DestroyAsteroid();
    }

    /// <summary>A restart or a return home breaks every rock still flying, for no points.</summary>
    public void OnRestartOrOnHome()
    {
        DestroyAsteroid();
    }

    protected override void OnCreate()
    {
        var local = transform.LocalScale;
        scale = new Vector2(local.X, local.Y);
        var levels = LevelManager.Instance;
        initialLife = Random.Range(levels.minLife, levels.maxLife + 1);
        rigidbody = gameObject.GetComponent<Rigidbody2D>()!;
        lifeText = gameObject.GetComponentInChildren<TextLabel>()!;
        lifeText.text = initialLife.ToString(CultureInfo.InvariantCulture);
        asteroidCollider = gameObject.GetComponent<CircleCollider2D>()!;
    }

    protected override void OnFirstFrame()
    {
        life = initialLife;
        var levels = LevelManager.Instance;
        speedY = Random.Range(levels.minSpeed, levels.maxSpeed + 0.99f);

        // Left of the centre line drifts right and right of it drifts left, at most a quarter of the distance a second.
        var x = transform.Position.X;
        if (x < 0f || x > 0f)
        {
            speedX = Random.Range(0f, -0.25f * x);
        }

        rigidbody.velocity = new Vector2(speedX, -speedY);
        var limit = AsteroidsManager.Instance.angularVelocityLimit;
        rigidbody.angularVelocity = Random.Range(-limit, limit);
        StartRoutine(AutoDestroy());
        StartRoutine(WaitAndStartCollision());
    }

    protected override void OnFrame()
    {
        // Wholly below the bottom edge: gone, without effect or points.
        if (transform.Position.Y < UIManager.screenBottom - (0.5f * transform.LossyScale.Y))
        {
            Destroy(gameObject);
        }
    }

    protected override void OnActivate()
    {
        GameManager.OnRestartGame += OnRestartOrOnHome;
        GameManager.OnHomeEvent += OnRestartOrOnHome;
        PausePanel.OnPauseToHomeEvent += OnRestartOrOnHome;
    }

    protected override void OnDeactivate()
    {
        GameManager.OnRestartGame -= OnRestartOrOnHome;
        GameManager.OnHomeEvent -= OnRestartOrOnHome;
        PausePanel.OnPauseToHomeEvent -= OnRestartOrOnHome;
    }

    protected override void OnTriggerContact(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.BombWave))
        {
            OnBombWaveCollision();
        }
    }

    protected override void OnSolidContact(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.ShipBullet))
        {
            life--;
            lifeText.text = life.ToString(CultureInfo.InvariantCulture);
        }

        if (life <= 0)
        {
            ScoreManager.Instance.AddScore(initialLife);
            DestroyAsteroid();
        }
    }

    /// <summary>Leaves the rock's particle effect (silent when sound is off) and removes the rock.</summary>
    private void DestroyAsteroid()
    {
        var effect = Clone(GameManager.Instance.particleList.particles[asteroidId], transform.Position);
        if (!AudioManager.SoundOn)
        {
            effect.GetComponent<AudioSource>()?.Pause();
        }

        Destroy(gameObject);
    }

    /// <summary>Gone once it has fallen its distance at its own speed, without effect or points.</summary>
    private IEnumerator<Wait> AutoDestroy()
    {
        yield return Wait.GameSeconds(destroyAfterSeconds / speedY);
        Destroy(gameObject);
    }

    /// <summary>Nothing touches the rock until it has fallen half a unit below the generation line.</summary>
    private IEnumerator<Wait> WaitAndStartCollision()
    {
        yield return Wait.GameSeconds(1f / (speedY + speedY));
        asteroidCollider.Enabled = true;
    }
}
