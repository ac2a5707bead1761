namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>Makes the shield, bomb and bullet power-ups. From the start of a game, every <see cref="delay"/> seconds
/// each kind gets its own chance to appear on the generation line, clear of the power-ups made just before, and
/// drifts down at one unit a second.</summary>
public sealed class PowerUpManager : Behaviour
{
    [field: ThreadStatic]
    public static PowerUpManager Instance { get; private set; } = null!;

    /// <summary>False while the ship's bullet count is at its limit: no bullet power-ups are made then.</summary>
    [ThreadStatic]
    [ClassDefault(true)]
    public static bool generateBulletPower;

    /// <summary>The shield power-up's collectible; its width also bounds where every kind is placed.</summary>
    public GameObject shieldCollectible = null!;

    public GameObject bombCollectible = null!;

    public GameObject bulletCollectible = null!;

    /// <summary>Whole seconds of game time between two chances, and how long a power-up's band lasts.</summary>
    public int delay;

    public float shieldProbability;

    public float bombProbability;

    public float bulletProbability;

    /// <summary>The bands that new power-ups keep clear of, in order of addition.</summary>
    public List<ExcludedRegion> restrictedRange = new();

    /// <summary>The band made last.</summary>
    public ExcludedRegion? excludedRegionInstance;

    /// <summary>How many times a position that lies in a band is drawn again; the last redraw is taken untested.</summary>
    public int checkCollisionPowersCount = 30;

    /// <summary>Margin added on each side of a power-up's band, world units.</summary>
    public float minimumDistanceBetweenPowers = 0.15f;

    /// <summary>Starts one more generator routine; one already running keeps going.</summary>
    public void StartPowerUpGenerator()
    {
        StartRoutine(PowerUpGenerator());
    }

    /// <summary>Leaving play: the bands go, and so do the generator and every pending band removal.</summary>
    public void StopPowerUpGenerator()
    {
        restrictedRange.Clear();
        StopAllRoutines();
    }

    protected override void OnCreate()
    {
        Instance = this;
    }

    protected override void OnFirstFrame()
    {
        restrictedRange = new List<ExcludedRegion>();
    }

    protected override void OnActivate()
    {
        GameManager.OnStartGame += StartPowerUpGenerator;
        GameManager.OnHomeEvent += StopPowerUpGenerator;
        PausePanel.OnPauseToHomeEvent += StopPowerUpGenerator;
    }

    protected override void OnDeactivate()
    {
        GameManager.OnStartGame -= StartPowerUpGenerator;
        GameManager.OnHomeEvent -= StopPowerUpGenerator;
        PausePanel.OnPauseToHomeEvent -= StopPowerUpGenerator;
    }

    /// <summary>Every period three independent draws, always all made: a shield, a bomb, a bullet power.</summary>
    private IEnumerator<Wait> PowerUpGenerator()
    {
        while (true)
        {
            yield return Wait.GameSeconds(delay);
            if (Random.Value() <= shieldProbability)
            {
                GenerateShieldCollectable();
            }

            if (Random.Value() <= bombProbability)
            {
                GenerateBombCollectable();
            }

            // The draw is made even while the bullet power is at its limit, so the sequence stays the same.
            if (Random.Value() <= bulletProbability && generateBulletPower)
            {
                GenerateBulletCollectable();
            }
        }
    }

    private void GenerateShieldCollectable() => Generate(shieldCollectible);

    private void GenerateBombCollectable() => Generate(bombCollectible);

    private void GenerateBulletCollectable() => Generate(bulletCollectible);

    private void Generate(GameObject template)
    {
        var p = RandomPositionDistinct();
        var w = template.transform.LocalScale.X;
        var region = new ExcludedRegion(p.X - (w * 0.5f) - minimumDistanceBetweenPowers, p.X + (w * 0.5f) + minimumDistanceBetweenPowers);
        excludedRegionInstance = region;
        restrictedRange.Add(region);
        StartRoutine(RemoveExcludedRegion(region));

        var power = Clone(template, p);
        var body = power.GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.velocity = new Vector2(0f, -1f);
        }
    }

    /// <summary>A position on the generation line that keeps the whole of a shield collectible on the screen.</summary>
    private Vector3 RandomPosition()
    {
        var s = shieldCollectible.transform.LocalScale.X;
        var c = UIManager.screenTopRightCorner.X;
        var x = Random.Range((s * 0.5f) - c, c - (s * 0.5f));
        return new Vector3(x, UIManager.generationPanelPosY, 0f);
    }

    /// <summary>Draws again while the position lies in a band, up to <see cref="checkCollisionPowersCount"/> times;
    /// the last redraw is taken as it comes.</summary>
    private Vector3 RandomPositionDistinct()
    {
        var p = RandomPosition();
        if (checkCollisionPowersCount < 0)
        {
            return p;
        }

        var i = 0;
        while (InBand(p.X))
        {
            p = RandomPosition();
            i++;
            if (i > checkCollisionPowersCount)
            {
                break;
            }
        }

        return p;
    }

    private bool InBand(float x)
    {
        foreach (var band in restrictedRange)
        {
            if (band.Contains(x))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Takes one band out of the list a period after its power-up was made; that very band, never another
    /// with the same ends.</summary>
    private IEnumerator<Wait> RemoveExcludedRegion(ExcludedRegion region)
    {
        yield return Wait.GameSeconds(delay);
        for (var i = 0; i < restrictedRange.Count; i++)
        {
            if (ReferenceEquals(restrictedRange[i], region))
            {
                restrictedRange.RemoveAt(i);
                break;
            }
        }
    }
}
