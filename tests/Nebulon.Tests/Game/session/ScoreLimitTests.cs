namespace Nebulon.Tests.Session;

using Nebulon.Game;

/// <summary>A score near the largest whole number stays there: it never wraps round to a negative one, in the
/// game, on the HUD or as the stored best.</summary>
public sealed class ScoreLimitTests
{
    [Fact]
    public void AScoreAtTheTopStopsThereAndIsStoredAsTheBest()
    {
        using var game = new GameHarness();
        game.Frames(2);
        GameManager.StartGame();
        var score = ScoreManager.Instance;
        score.AddScore(int.MaxValue - 5);
        score.AddScore(999);
        score.AddScore(14);

        Assert.Equal(int.MaxValue, score.score);
        Assert.True(score.highScoreInCurrentPlay);
        score.OnGameOver();
        Assert.Equal(int.MaxValue, game.Settings.GetInt("HIGH_SCORE", 0));
    }
}
