namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The play/pause button: a tap pauses a running game and resumes a paused one. P (and a gamepad's Start)
/// presses it as a tap would, and a window that loses the focus during play presses it to pause.</summary>
public sealed class PausePlay : Behaviour
{
    private Button? button;

    /// <summary>The button's picture.</summary>
    public Image icon = null!;

    /// <summary>Shown while the game runs: a tap pauses.</summary>
    public Sprite pauseIcon = null!;

    /// <summary>Shown while the game stands still: a tap resumes.</summary>
    public Sprite playIcon = null!;

    public void OnPausePlayToggle()
    {
        if (Time.TimeScale != 0)
        {
            OnPause();
        }
        else
        {
            OnPlay();
        }
    }

    public void OnPause()
    {
        icon.sprite = playIcon;
        Time.TimeScale = 0;
        UIManager.Instance.Pause();
    }

    public void OnPlay()
    {
        Time.TimeScale = 1;
        icon.sprite = pauseIcon;
        UIManager.Instance.Play();
    }

    protected override void OnCreate()
    {
        button = gameObject.GetComponent<Button>();
        if (button != null)
        {
            button.shortcutKey = KeyCode.P;
        }
    }

    protected override void OnFrame()
    {
        if (Engine.Input.FocusLost && Time.TimeScale != 0 && button != null && Engine.Input.CanPress(button))
        {
            button.Click();
        }
    }

    protected override void OnActivate() => PausePanel.OnPauseToHomeEvent += ShowPauseIcon;

    protected override void OnDeactivate() => PausePanel.OnPauseToHomeEvent -= ShowPauseIcon;

    // A quit from pause resumes without a tap here, so the next game would otherwise start showing the play picture.
    private void ShowPauseIcon() => icon.sprite = pauseIcon;
}
