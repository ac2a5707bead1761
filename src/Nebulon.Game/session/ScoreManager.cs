namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The score of the game in progress, the best score ever reached (kept in the settings store), and the
/// level steps that the score brings.</summary>
public sealed class ScoreManager : Behaviour
{
    [ThreadStatic]
    [ClassDefault("HIGH_SCORE")]
    public static string highScoreKey = null!;

    [field: ThreadStatic]
    public static ScoreManager Instance { get; private set; } = null!;

    public int highScore;

    public int score;

    /// <summary>Set once this game's score has gone above the best score; cleared when the score is reset.</summary>
    public bool highScoreInCurrentPlay;

    private List<int> levelLimits = new();

    public void AddScore(int increment)
    {
        // The score stops at the largest number it can hold rather than wrap round to a negative one.
        score = (int)Math.Clamp((long)score + increment, int.MinValue, int.MaxValue);
        UIManager.Instance.updateScoreText();
        if (score > highScore && !highScoreInCurrentPlay)
        {
            highScoreInCurrentPlay = true;
        }

        var levels = LevelManager.Instance;
        if (levels.level < levels.maxLevel && levels.level < levelLimits.Count && score > levelLimits[levels.level])
        {
            levels.IncreaseLevel();
        }
    }

    public void OnGameOver()
    {
        if (highScoreInCurrentPlay)
        {
            SetHighScoreToCurrentScore();
        }
    }

    public void SetHighScoreToCurrentScore()
    {
        highScore = score;
        Engine.Settings.RaiseInt(highScoreKey, score);
        UIManager.Instance.updateHighScoreText();
    }

    public void ResetScore()
    {
        score = 0;
        UIManager.Instance.ResetScoreText();
        highScoreInCurrentPlay = false;
    }

    protected override void OnCreate()
    {
        Instance = this;
        score = 0;
        highScore = Math.Max(0, Engine.Settings.GetInt(highScoreKey, 0));
        levelLimits = new List<int> { 100, 200, 300, 400 };
    }

    protected override void OnActivate()
    {
        Ship.OnGameOverEvent += OnGameOver;
        PausePanel.OnPauseToHomeEvent += ResetScore;
    }

    protected override void OnDeactivate()
    {
        Ship.OnGameOverEvent -= OnGameOver;
        PausePanel.OnPauseToHomeEvent -= ResetScore;
    }
}
