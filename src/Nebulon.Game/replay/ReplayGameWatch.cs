namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>
/// Follows the games of one main scene from the session events: a drag that starts a game or a restart begins
/// one; the ship's destruction or a quit from pause ends it. It keeps the last game's score and level as they were
/// at its end (a quit clears the score in the same call that announces it, so the score of the frame before
/// counts, and a quit happens while paused, when the score cannot change). The recorder and the verifier use the
/// same watch, so what one claims the other checks the same way.
/// </summary>
internal sealed class ReplayGameWatch
{
    private readonly Engine engine;
    private bool attached;
    private int lastScore;
    private int lastLevel;
    private double startTime;
    private double endTime;

    public ReplayGameWatch(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>The frame being run (the recorder and the verifier count them).</summary>
    public int Frame { get; set; }

    public int Games { get; private set; }

    public int StartFrame { get; private set; }

    public ReplayEnd End { get; private set; }

    /// <summary>Set in the frame a game ends; whoever runs the frames clears it once they have acted on it.</summary>
    public bool EndedThisFrame { get; set; }

    public bool InProgress => End == ReplayEnd.Playing;

    /// <summary>The last game's score: live while it is played, else as it ended.</summary>
    public int Score => InProgress ? CurrentScore() : lastScore;

    /// <summary>The last game's level, 1 to 5: live while it is played, else as it ended.</summary>
    public int Level => InProgress ? CurrentLevel() : lastLevel;

    /// <summary>Game seconds of the last game: so far while it is played, else from its start to its end.</summary>
    public double GameSeconds => (InProgress ? engine.Clock.Time : endTime) - startTime;

    /// <summary>Listens to the main scene's session events; call it after the scene has loaded (its load clears
    /// every subscriber) and before its first frame.</summary>
    public void Attach()
    {
        if (attached)
        {
            return;
        }

        attached = true;
        GameManager.OnStartGame += Started;
        GameManager.OnRestartGame += Started;
        Ship.OnGameOverEvent += GameOver;
        PausePanel.OnPauseToHomeEvent += Quit;
    }

    public void Detach()
    {
        if (!attached)
        {
            return;
        }

        attached = false;
        GameManager.OnStartGame -= Started;
        GameManager.OnRestartGame -= Started;
        Ship.OnGameOverEvent -= GameOver;
        PausePanel.OnPauseToHomeEvent -= Quit;
    }

    /// <summary>Notes the score and level at the end of a frame, for a quit in the next.</summary>
    public void EndOfFrame()
    {
        if (InProgress)
        {
            lastScore = CurrentScore();
            lastLevel = CurrentLevel();
        }
    }

    private static int CurrentScore() => ScoreManager.Instance is { } s ? s.score : 0;

    private static int CurrentLevel() => (LevelManager.Instance is { } l ? l.level : 0) + 1;

    private void Started()
    {
        Games++;
        StartFrame = Frame;
        End = ReplayEnd.Playing;
        startTime = engine.Clock.Time;
        lastScore = 0;
        lastLevel = 1;
    }

    private void GameOver()
    {
        if (!InProgress)
        {
            return;
        }

        lastScore = CurrentScore();
        lastLevel = CurrentLevel();
        Finish(ReplayEnd.GameOver);
    }

    private void Quit()
    {
        if (InProgress)
        {
            Finish(ReplayEnd.Quit);
        }
    }

    private void Finish(ReplayEnd end)
    {
        End = end;
        endTime = engine.Clock.Time;
        EndedThisFrame = true;
    }
}
