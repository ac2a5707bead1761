namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The one confirmation panel, for quitting a game from pause and for leaving the program.</summary>
public sealed class ExitConfirmPanel : Behaviour
{
    public const string ExitQuestion = "ARE YOU SURE YOU WANT TO EXIT?!";

    public const string QuitQuestion = "ARE YOU SURE YOU WANT TO QUIT?!";

    /// <summary>Where the confirmation was opened: "home", "pause" or "gameover"; empty until the first opening.</summary>
    [ThreadStatic]
    [ClassDefault("")]
    public static string previousToExit = null!;

    /// <summary>The panel's question: the first active label on the panel or, depth first, below it.</summary>
    [ThreadStatic]
    public static Label confirmationMessage = null!;

    /// <summary>Closes the panel and brings back what it was opened over.</summary>
    public void Cancel()
    {
        var ui = UIManager.Instance;
        ui.ExitConfirmOut();
        if (previousToExit == "gameover")
        {
            ui.GameOverIn();
        }
        else if (previousToExit == "pause")
        {
            ui.Pause();
        }
        else if (previousToExit == "home")
        {
            ui.LayerOut();
        }
    }

    /// <summary>From pause, quits the game for the home screen; from anywhere else, ends the program.</summary>
    public void Confirm()
    {
        if (previousToExit != "pause")
        {
            Engine.Os.Quit();
            return;
        }

        Time.TimeScale = 1;
        UIManager.Instance.Play();
        PausePanel.OnQuit();
    }

    protected override void OnCreate()
    {
        confirmationMessage = gameObject.GetComponentInChildren<Label>()!;
    }
}
