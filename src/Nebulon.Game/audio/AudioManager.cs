namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The music, and the music and sound switches kept in the settings store. The music plays through the
/// manager's own source, louder on the home screen and quieter under play; effects carry their own sources and read
/// <see cref="SoundOn"/> when they are made.</summary>
public sealed class AudioManager : Behaviour
{
    internal const string MusicKey = "MUSIC_ON";
    internal const string SoundKey = "SOUND_ON";
    private const float PlayVolume = 0.25f;
    private const float HomeVolume = 1f;
    private const float GameOverVolume = 0.5f;

    /// <summary>The music of the home screen and of play.</summary>
    public AudioClip gamePlay = null!;

    /// <summary>The music after game over.</summary>
    public AudioClip gameOver = null!;

    private AudioSource source = null!;

    [field: ThreadStatic]
    public static AudioManager Instance { get; private set; } = null!;

    [ThreadStatic]
    [ClassDefault(true)]
    public static bool MusicOn;

    [ThreadStatic]
    [ClassDefault(true)]
    public static bool SoundOn;

    /// <summary>The source the music plays through.</summary>
    public AudioSource Source => source;

    public void OnStartGame()
    {
        if (MusicOn)
        {
            // The clip keeps playing, only quieter under the game.
            source.volume = PlayVolume;
        }
        else
        {
            source.Pause();
        }
    }

    public void OnRestartGame()
    {
        if (MusicOn)
        {
            PlayMusic(gamePlay, PlayVolume);
        }
    }

    public void OnHome()
    {
        if (MusicOn)
        {
            PlayMusic(gamePlay, HomeVolume);
        }
    }

    /// <summary>A quit from pause leaves the play music as it goes on under the game. A quit in the half second
    /// after the ship was lost comes when the game-over music has already started: the play music comes back (and,
    /// with the music switched off in that pause, is the clip the switch plays when it goes on again).</summary>
    public void OnPauseToHome()
    {
        if (source.clip == gamePlay)
        {
            return;
        }

        source.Stop();
        source.clip = gamePlay;
        source.volume = PlayVolume;
        if (MusicOn)
        {
            source.Play();
        }
    }

    public void OnGameOver()
    {
        if (MusicOn)
        {
            PlayMusic(gameOver, GameOverVolume);
        }
    }

    public void ToggleMusicOn()
    {
        MusicOn = true;
        source.volume = PlayVolume;
        source.Play();
        Engine.Settings.SetInt(MusicKey, 1);
    }

    public void ToggleMusicOff()
    {
        MusicOn = false;
        source.Pause();
        Engine.Settings.SetInt(MusicKey, 0);
    }

    public void ToggleSoundOn()
    {
        SoundOn = true;
        Engine.Settings.SetInt(SoundKey, 1);
    }

    public void ToggleSoundOff()
    {
        SoundOn = false;
        Engine.Settings.SetInt(SoundKey, 0);
    }

    protected override void OnCreate()
    {
        Instance = this;
        MusicOn = Engine.Settings.GetInt(MusicKey, 1) == 1;
        SoundOn = Engine.Settings.GetInt(SoundKey, 1) == 1;
        source = gameObject.GetComponent<AudioSource>()!;
    }

    protected override void OnActivate()
    {
        Ship.OnGameOverEvent += OnGameOver;
        GameManager.OnStartGame += OnStartGame;
        GameManager.OnRestartGame += OnRestartGame;
        GameManager.OnHomeEvent += OnHome;
        PausePanel.OnPauseToHomeEvent += OnPauseToHome;
    }

    protected override void OnDeactivate()
    {
        Ship.OnGameOverEvent -= OnGameOver;
        GameManager.OnStartGame -= OnStartGame;
        GameManager.OnRestartGame -= OnRestartGame;
        GameManager.OnHomeEvent -= OnHome;
        PausePanel.OnPauseToHomeEvent -= OnPauseToHome;
    }

    // The music starts from the beginning of its clip, also when it was the clip already playing or paused.
    private void PlayMusic(AudioClip clip, float volume)
    {
        source.Stop();
        source.clip = clip;
        source.volume = volume;
        source.Play();
    }
}
