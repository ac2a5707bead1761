namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The current difficulty level, with its ranges copied into plain fields for the asteroids and the
/// generator to read.</summary>
public sealed class LevelManager : Behaviour
{
    [field: ThreadStatic]
    public static LevelManager Instance { get; private set; } = null!;

    public LevelSettings levelSettings = null!;

    /// <summary>The asteroid templates; the generator draws one of the first four for each asteroid.</summary>
    public GameObject[] asteroidList = Array.Empty<GameObject>();

    public int level;

    public int maxLevel = 4;

    public int minLife;

    public int maxLife;

    public int minCount;

    public int maxCount;

    public float minSpeed;

    public float maxSpeed;

    private Level currentLevelSettings = null!;

    internal Level CurrentLevel => currentLevelSettings;

    public void IncreaseLevel()
    {
        level++;
        Apply(level, toGenerator: true);
    }

    public void Reset()
    {
        level = 0;
        Apply(0, toGenerator: true);
    }

    protected override void OnCreate()
    {
        Instance = this;
        Apply(level, toGenerator: false);
    }

    protected override void OnFirstFrame()
    {
        AsteroidsManager.Instance.generateAfterSeconds = currentLevelSettings.generateAfterSeconds;
    }

    private void Apply(int n, bool toGenerator)
    {
        // A level past the end of the table plays as the last level.
        var levels = levelSettings.levels;
        currentLevelSettings = levels[Math.Clamp(n, 0, levels.Count - 1)];
        minLife = currentLevelSettings.minLife;
        maxLife = currentLevelSettings.maxLife;
        minSpeed = currentLevelSettings.minSpeed;
        maxSpeed = currentLevelSettings.maxSpeed;
        minCount = currentLevelSettings.minCount;
        maxCount = currentLevelSettings.maxCount;
        if (toGenerator)
        {
            AsteroidsManager.Instance.generateAfterSeconds = currentLevelSettings.generateAfterSeconds;
        }
    }
}
