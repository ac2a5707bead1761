/*
 * Drives the real managers through static calls and their Instance properties, and checks the
 * order of events, the level steps and what reaches the settings store. The constructor builds a
 * game and runs two frames before each test. Tests that need chosen settings dispose that game
 * first and build their own, since the managers are reached through class-wide state and the best
 * score is read as a game comes up. A best score is stored by OnGameOver, not while points are
 * added.
 */
namespace Nebulon.Tests.Session;

using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The game session on the real main scene: starting, the three ways out, score, best score and levels.</summary>
public sealed class SessionTests : IDisposable
{
    private readonly GameHarness game = new();

    public SessionTests()
    {
        game.Frames(2);
    }

    /// <summary>
    /// Runs after each test, also after those that have already disposed the game themselves, so
    /// the harness has to accept a second Dispose.
    /// </summary>
    public void Dispose() => game.Dispose();

    private static ScoreManager Score => ScoreManager.Instance;

    private static LevelManager Levels => LevelManager.Instance;

    [Fact]
    public void TheScoreIsResetOnlyAfterTheRestartAndHomeHandlersRan()
    {
        GameManager.StartGame();
        Score.AddScore(42);
        var seen = new List<(string, int, bool)>();
        // Each handler notes the score it sees when called; the flag is the ship's active state
        // for a restart and gameStarted for home.
        void OnRestart() => seen.Add(("restart", Score.score, Ship.Instance.gameObject.ActiveSelf));
        void OnHome() => seen.Add(("home", Score.score, GameManager.gameStarted));
        GameManager.OnRestartGame += OnRestart;
        GameManager.OnHomeEvent += OnHome;
        try
        {
            // Switched off by hand, so the true recorded by the restart handler can only come from
            // RestartGame switching the ship on before it raises the event.
            Ship.Instance.gameObject.SetActive(false);
            GameManager.Instance.RestartGame();
            Assert.Equal(0, Score.score);
            // A score other than 42 or 0 shows that the home handler, too, runs before the reset.
            Score.AddScore(7);
            GameManager.Instance.OnHome();
        }
        finally
        {
            // The events are static and outlive this test; a handler left on them would be called
            // by later games.
            GameManager.OnRestartGame -= OnRestart;
            GameManager.OnHomeEvent -= OnHome;
        }

        // The ship is active again before anyone hears of the restart; home still sees a started game.
        Assert.Equal(new[] { ("restart", 42, true), ("home", 7, true) }, seen);
        Assert.Equal(0, Score.score);
        Assert.False(GameManager.gameStarted);
    }

    [Fact]
    public void RestartKeepsTheGameStartedAndStartIsRaisedOncePerGame()
    {
        var starts = 0;
        void Count() => starts++;
        GameManager.OnStartGame += Count;
        try
        {
            GameManager.StartGame();
            GameManager.Instance.RestartGame();
            Assert.True(GameManager.gameStarted);
            GameManager.Instance.OnHome();
            Assert.False(GameManager.gameStarted);
        }
        finally
        {
            GameManager.OnStartGame -= Count;
        }

        Assert.Equal(1, starts);
    }

    /// <summary>
    /// A level is left by going above its limit: 100 stays at 0, 101 gives 1. One AddScore call
    /// raises at most one level, so 95 and 110 (205 in all) give 1 and the next point gives 2. The
    /// last case makes seven calls but stops at level 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100 }, 0)]
    [InlineData(new[] { 101 }, 1)]
    [InlineData(new[] { 95, 110 }, 1)]
    [InlineData(new[] { 95, 110, 1 }, 2)] // one big score raises one level; the next, of any amount, the next
    [InlineData(new[] { 50, 50, 1 }, 1)]
    [InlineData(new[] { 1000, 1, 1, 1, 1, 1, 1 }, 4)]
    public void TheScoreStepsTheLevelOneAtATime(int[] points, int expectedLevel)
    {
        GameManager.StartGame();
        foreach (var p in points)
        {
            Score.AddScore(p);
        }

        Assert.Equal(expectedLevel, Levels.level);
    }

    [Fact]
    public void ALevelChangeReachesTheGeneratorAtOnceAndResetGoesBackToLevelZero()
    {
        var table = Levels.levelSettings.levels;
        // The generator holds its own copy of the interval, which each level change must hand
        // over; the life, speed and count limits are read from the level manager.
        Assert.Equal(table[0].generateAfterSeconds, AsteroidsManager.Instance.generateAfterSeconds);
        Levels.IncreaseLevel();
        Levels.IncreaseLevel();
        Assert.Equal(table[2].generateAfterSeconds, AsteroidsManager.Instance.generateAfterSeconds);
        Assert.Equal(table[2].minLife, Levels.minLife);
        Assert.Equal(table[2].maxSpeed, Levels.maxSpeed);
        Levels.Reset();
        Assert.Equal(0, Levels.level);
        Assert.Equal(table[0].generateAfterSeconds, AsteroidsManager.Instance.generateAfterSeconds);
        Assert.Equal(table[0].maxCount, Levels.maxCount);
    }

    [Fact]
    public void ALevelPastTheEndOfTheTablePlaysAsTheLastLevel()
    {
        var table = Levels.levelSettings.levels;
        // Goes three steps further than the table has rows; the index has to be held at the last
        // row, or the lookup would run out of range.
        for (var i = 0; i < table.Count + 3; i++)
        {
            Levels.IncreaseLevel();
        }

        Assert.Equal(table[^1].minLife, Levels.minLife);
        Assert.Equal(table[^1].generateAfterSeconds, AsteroidsManager.Instance.generateAfterSeconds);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(50, 50, false)]
    [InlineData(50, 51, true)]
    public void ABestScoreIsBeatenOnlyByGoingAboveIt(int best, int scored, bool beaten)
    {
        game.Dispose();
        var settings = new MemorySettingsStore();
        // With a best of 0 the key is left out, so that case also covers a first run with nothing
        // stored.
        if (best > 0)
        {
            settings.SetInt("HIGH_SCORE", best);
        }

        using var run = new GameHarness(settings: settings);
        run.Frames(2);
        Assert.Equal(best, ScoreManager.Instance.highScore);
        GameManager.StartGame();
        ScoreManager.Instance.AddScore(scored);
        Assert.Equal(beaten, ScoreManager.Instance.highScoreInCurrentPlay);
        ScoreManager.Instance.OnGameOver();
        Assert.Equal(beaten ? scored : best, settings.GetInt("HIGH_SCORE", 0));
        Assert.Equal(beaten ? scored : best, ScoreManager.Instance.highScore);
    }

    [Fact]
    public void TheBestScoreSurvivesARestartOfTheProgramButAQuitStoresNothing()
    {
        game.Dispose();
        var settings = new MemorySettingsStore();
        using (var first = new GameHarness(settings: settings))
        {
            first.Frames(2);
            GameManager.StartGame();
            ScoreManager.Instance.AddScore(30);
            ScoreManager.Instance.OnGameOver();
            GameManager.Instance.RestartGame();
            // 80 would beat the stored 30, but the quit comes without OnGameOver, so the next run
            // must still find 30.
            ScoreManager.Instance.AddScore(80);
            PausePanel.OnQuit();
            Assert.Equal(0, ScoreManager.Instance.score);
            Assert.False(GameManager.gameStarted);
        }

        using var second = new GameHarness(settings: settings);
        second.Frames(2);
        Assert.Equal(30, ScoreManager.Instance.highScore);
        Assert.Equal("30", UIManager.Instance.highScoreText.text);
    }
}
