namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The pause panel: the music and sound switches and the quit button. The stored switches are applied
/// to the music and shown once, when the panel first runs; afterwards only the two toggles change them.</summary>
public sealed class PausePanel : Behaviour
{
    public const string MusicOnText = "MUSIC ON";
    public const string MusicOffText = "MUSIC OFF";
    public const string SoundOnText = "SOUND ON";
    public const string SoundOffText = "SOUND OFF";

    public Image musicIcon = null!;

    public Label musicText = null!;

    public Image soundIcon = null!;

    public Label soundText = null!;

    public Sprite musicOn = null!;

    public Sprite musicOff = null!;

    public Sprite soundOn = null!;

    public Sprite soundOff = null!;

    /// <summary>Raised when a quit from pause to home is confirmed.</summary>
    [field: ThreadStatic]
    public static event Action? OnPauseToHomeEvent;

    /// <summary>Quits the game in progress for the home screen.</summary>
    public static void OnQuit()
    {
        AsteroidsManager.Instance.StopAsteroids();
        OnPauseToHomeEvent?.Invoke();
        ScoreManager.Instance.ResetScore();
        GameManager.gameStarted = false;
    }

    public void ToggleMusic()
    {
        if (AudioManager.MusicOn)
        {
            SwitchMusicOff();
        }
        else
        {
            SwitchMusicOn();
        }
    }

    public void ToggleSound()
    {
        if (AudioManager.SoundOn)
        {
            SwitchSoundOff();
        }
        else
        {
            SwitchSoundOn();
        }
    }

    public void OnQuitButton() => UIManager.Instance.PauseToQuit();

    protected override void OnFirstFrame()
    {
        if (AudioManager.MusicOn)
        {
            SwitchMusicOn();
        }
        else
        {
            SwitchMusicOff();
        }

        if (AudioManager.SoundOn)
        {
            SwitchSoundOn();
        }
        else
        {
            SwitchSoundOff();
        }
    }

    private void SwitchMusicOn()
    {
        AudioManager.Instance.ToggleMusicOn();
        musicIcon.sprite = musicOn;
        musicText.text = MusicOnText;
    }

    private void SwitchMusicOff()
    {
        AudioManager.Instance.ToggleMusicOff();
        musicIcon.sprite = musicOff;
        musicText.text = MusicOffText;
    }

    private void SwitchSoundOn()
    {
        AudioManager.Instance.ToggleSoundOn();
        soundIcon.sprite = soundOn;
        soundText.text = SoundOnText;
    }

    private void SwitchSoundOff()
    {
        AudioManager.Instance.ToggleSoundOff();
        soundIcon.sprite = soundOff;
        soundText.text = SoundOffText;
    }
}
