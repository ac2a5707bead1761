namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>Sends dark enemies in from just outside the top, the left or the right edge of the screen. One generator
/// runs at a time: a game's start or restart replaces the one running, so the level table alone sets how often they
/// come, however many games came before.</summary>
public sealed class DarkEnemyManager : Behaviour
{
    /// <summary>The enemy to clone.</summary>
    public GameObject darkEnemy = null!;

    /// <summary>The entry side drawn last: 1 the top, 2 and 3 the sides.</summary>
    public int section;

    /// <summary>Seconds of game time between enemies of one generator.</summary>
    public float generateAfterSeconds;

    /// <summary>Starts the generator anew once the slides of the game start are over.</summary>
    public void WaitAndStartDarkEnemyGenerator()
    {
        CallLater(nameof(StartDarkEnemyGenerator), UIManager.Instance.animationTime);
    }

    /// <summary>Starts a new generator routine in place of the one running, if any.</summary>
    public void StartDarkEnemyGenerator()
    {
        StopAllRoutines();
        StartRoutine(DarkEnemyGenerator());
    }

    protected override void OnActivate()
    {
        GameManager.OnStartGame += WaitAndStartDarkEnemyGenerator;
        GameManager.OnRestartGame += WaitAndStartDarkEnemyGenerator;
    }

    protected override void OnDeactivate()
    {
        GameManager.OnStartGame -= WaitAndStartDarkEnemyGenerator;
        GameManager.OnRestartGame -= WaitAndStartDarkEnemyGenerator;
    }

    /// <summary>One enemy half a period after the start, then one every period, until a cycle ends while paused.</summary>
    private IEnumerator<Wait> DarkEnemyGenerator()
    {
        while (Time.TimeScale > 0f)
        {
            yield return Wait.GameSeconds(generateAfterSeconds * 0.5f);
            yield return Wait.EndOfFrame;
            CallLater(nameof(GenerateDarkEnemy), 0f);
            yield return Wait.GameSeconds(generateAfterSeconds * 0.5f);
        }
    }

    /// <summary>Makes one enemy at a side drawn with equal chances. Runs only as a delayed call from the generator.</summary>
    private void GenerateDarkEnemy()
    {
        section = Random.Range(1, 4);
        switch (section)
        {
            case 1:
                GenerateTop();
                break;
            case 2:
                GenerateLeft();
                break;
            case 3:
                GenerateRight();
                break;
        }
    }

    /// <summary>Wholly above the top edge, anywhere across the width.</summary>
    private void GenerateTop()
    {
        var size = darkEnemy.transform.LossyScale;
        var corner = UIManager.screenTopRightCorner;
        var x = Random.Range((size.X * 0.5f) - corner.X, corner.X - (size.X * 0.5f));
        Clone(darkEnemy, new Vector3(x, corner.Y + (size.Y * 0.5f), 0f));
    }

    /// <summary>Side 2 comes in from beyond the right edge, anywhere up the height that keeps the whole enemy level
    /// with the screen.</summary>
    private void GenerateLeft()
    {
        var size = darkEnemy.transform.LossyScale;
        var corner = UIManager.screenTopRightCorner;
        var y = Random.Range((size.Y * 0.5f) - corner.Y, corner.Y - (size.Y * 0.5f));
        Clone(darkEnemy, new Vector3(corner.X + (size.X * 0.5f), y, 0f));
    }

    /// <summary>Side 3 comes in from beyond the left edge, anywhere up the height that keeps the whole enemy level
    /// with the screen.</summary>
    private void GenerateRight()
    {
        var size = darkEnemy.transform.LossyScale;
        var corner = UIManager.screenTopRightCorner;
        var y = Random.Range((size.Y * 0.5f) - corner.Y, corner.Y - (size.Y * 0.5f));
        Clone(darkEnemy, new Vector3(-corner.X - (size.X * 0.5f), y, 0f));
    }
}
