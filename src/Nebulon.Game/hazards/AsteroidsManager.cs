namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>Fills the top of the screen with asteroid waves while a game runs. Each wave is placed on the generation
/// line, every rock clear of the bands left by the ones placed just before it.</summary>
public sealed class AsteroidsManager : Behaviour
{
    [field: ThreadStatic]
    public static AsteroidsManager Instance { get; private set; } = null!;

    /// <summary>The bands that new asteroids keep clear of, in order of addition.</summary>
    public List<ExcludedRegion> restrictedRange = new();

    /// <summary>The band made last.</summary>
    public ExcludedRegion? excludedRegionInstance;

    /// <summary>Seconds of game time between waves; the level manager sets it from the current level.</summary>
    public float generateAfterSeconds = 0.75f;

    public Transform parent = null!;

    /// <summary>The asteroid cloned last.</summary>
    public Asteroid? asteroid;

    /// <summary>The marker whose height is the generation line.</summary>
    public Image generationPanel = null!;

    public int maxConflictsAllowed = 1000;

    /// <summary>Margin added on each side of an asteroid's band, world units.</summary>
    public float minDistanceBetweenAsteroids = 0.15f;

    /// <summary>Bound of an asteroid's starting spin, degrees per second.</summary>
    public float angularVelocityLimit = 6f;

    public int numberOfAsteroidsAtATime;

    public Vector2 position;

    public bool conflict;

    public int conflictsCount;

    public float generationPanelPosY;

    // Waves the generator has asked for and that have not been placed yet; a stop calls them off.
    private int wavesDue;

    /// <summary>Starts the generator once the game-start slides are over.</summary>
    public void WaitAndStartAsteroidGenerator()
    {
        CallLater(nameof(StartAsteroidGenerator), UIManager.Instance.animationTime);
    }

    /// <summary>Starts one more generator routine; one already running keeps going.</summary>
    public void StartAsteroidGenerator()
    {
        StartRoutine(AsteroidGenerator());
    }

    /// <summary>A new game after game over: the old bands go, and the generator starts again after the slides.</summary>
    public void RestartAsteroidManager()
    {
        restrictedRange.Clear();
        WaitAndStartAsteroidGenerator();
    }

    /// <summary>Stops the generator as <see cref="StopAsteroids"/> does, then starts it again after
    /// <paramref name="time"/> seconds of game time, unless another stop comes first.</summary>
    public void Sleep(float time)
    {
        StopAsteroids();
        StartRoutine(WakeUp(time));
    }

    /// <summary>Stops the generator, a wave it has asked for, and the wake-up of a sleep. The bands whose removal
    /// this cancels go with it, so no band outlives its wave. The start that a game's start or restart has scheduled
    /// still comes.</summary>
    public void StopAsteroids()
    {
        StopAllRoutines();
        restrictedRange.Clear();
        wavesDue = 0;
    }

    /// <summary>Places one wave. The generator asks for it as a delayed call, which a stop calls off.</summary>
    public void GenerateAsteroid()
    {
        var levels = LevelManager.Instance;
        numberOfAsteroidsAtATime = Random.Range(levels.minCount, levels.maxCount);
        if (numberOfAsteroidsAtATime < 1)
        {
            return;
        }

        for (var i = 0; i < numberOfAsteroidsAtATime; i++)
        {
            position = Vector2.Zero;
            conflict = true;
            conflictsCount = 0;
            while (conflictsCount <= maxConflictsAllowed)
            {
                position = RandomPosition();
                conflict = false;
                foreach (var band in restrictedRange)
                {
                    if (band.Contains(position.X))
                    {
                        conflict = true;
                        conflictsCount++;
                        break;
                    }
                }

                if (!conflict)
                {
                    break;
                }
            }

            // 0 to 3.9 truncated: the big kind 3 gets only 0.9 of the span.
            var kind = (int)Random.Range(0f, 3.9f);
            var rock = Clone(levels.asteroidList[kind], new Vector3(position.X, position.Y, 0f));
            asteroid = rock.GetComponent<Asteroid>();

            var region = new ExcludedRegion(
                position.X - (Asteroid.scale.X * 0.5f) - minDistanceBetweenAsteroids,
                position.X + (Asteroid.scale.X * 0.5f) + minDistanceBetweenAsteroids);
            excludedRegionInstance = region;
            restrictedRange.Add(region);
            StartRoutine(RemoveExcludedRegion(region));

            rock.transform.SetParent(parent, worldPositionStays: true);
        }
    }

    /// <summary>A candidate on the generation line. About half the time the centre may lie up to 2 units beside the
    /// screen; otherwise the whole rock (sized as the one cloned last) stays on it.</summary>
    public Vector2 RandomPosition()
    {
        var r = Random.Range(1, 100);
        var h = Asteroid.scale.X * 0.5f;
        var c = UIManager.screenTopRightCorner.X;
        var x = r > 50 ? Random.Range(h - c - 2f, c - h + 2f) : Random.Range(h - c, c - h);
        return new Vector2(x, generationPanelPosY);
    }

    /// <summary>Takes one band out of the list a period after its asteroid was placed; that very band, never
    /// another with the same ends.</summary>
    public IEnumerator<Wait> RemoveExcludedRegion(ExcludedRegion region)
    {
        yield return Wait.GameSeconds(generateAfterSeconds);
        for (var i = 0; i < restrictedRange.Count; i++)
        {
            if (ReferenceEquals(restrictedRange[i], region))
            {
                restrictedRange.RemoveAt(i);
                break;
            }
        }
    }

    /// <summary>A wave the generator asked for, unless a stop has called it off since.</summary>
    private void GenerateDueWave()
    {
        if (wavesDue > 0)
        {
            wavesDue--;
            GenerateAsteroid();
        }
    }

    private IEnumerator<Wait> WakeUp(float time)
    {
        yield return Wait.GameSeconds(time);
        StartAsteroidGenerator();
    }

    protected override void OnCreate()
    {
        Instance = this;
    }

    protected override void OnFirstFrame()
    {
        restrictedRange = new List<ExcludedRegion>();
        generationPanelPosY = generationPanel.rect.Position.Y;
    }

    protected override void OnActivate()
    {
        GameManager.OnStartGame += WaitAndStartAsteroidGenerator;
        GameManager.OnRestartGame += RestartAsteroidManager;
    }

    protected override void OnDeactivate()
    {
        GameManager.OnStartGame -= WaitAndStartAsteroidGenerator;
        GameManager.OnRestartGame -= RestartAsteroidManager;
    }

    /// <summary>A wave half a period after the start, then one every period, until stopped or the game is found paused.</summary>
    private IEnumerator<Wait> AsteroidGenerator()
    {
        while (Time.TimeScale > 0f)
        {
            yield return Wait.GameSeconds(generateAfterSeconds * 0.5f);
            yield return Wait.EndOfFrame;
            wavesDue++;
            CallLater(nameof(GenerateDueWave), 0f);
            yield return Wait.GameSeconds(generateAfterSeconds * 0.5f);
        }
    }
}
