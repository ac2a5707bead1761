/*
 * Plays sessions through the game's own screens and checks what the music source does at each
 * step: whether it plays, which clip it holds and how loud. The tests start a game harness, in
 * some cases with prepared settings, then touch the ship, lose it and tap buttons, letting game
 * time pass in between so that screens can follow. Expected clips come from the audio manager, and
 * the stored switches are read back from the settings store the harness was given.
 */
namespace Nebulon.Tests.Audio;

using Nebulon.Game;
using Nebulon.Platform;
using static Nebulon.Tests.Interface.Screens;

/// <summary>The music through a player's session, and the two switches in the settings store.</summary>
public sealed class MusicTests
{
    /// <summary>
    /// Marks a switch that is not stored. It is also the default for reading back, so a value that
    /// was never written shows up as -1 and matches neither 0 nor 1.
    /// </summary>
    private const int Absent = -1;

    /// <summary>
    /// Looked up on each use, so it follows whichever audio manager is current.
    /// </summary>
    private static AudioSource Music => AudioManager.Instance.Source;

    /// <summary>
    /// A missing value counts as on, and of the stored ones only 1 does: 2 and 5 read as off. The
    /// first frame then writes them back as 0.
    /// </summary>
    [Theory]
    [InlineData(Absent, Absent, true, true)]
    [InlineData(2, 1, false, true)]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 5, true, false)]
    public void TheStoredSwitchesAreReadAsOnOnlyForOneAndWrittenBackOnTheFirstFrame(int music, int sound, bool musicOn, bool soundOn)
    {
        var settings = new MemorySettingsStore();
        if (music != Absent)
        {
            settings.SetInt("MUSIC_ON", music);
        }

        if (sound != Absent)
        {
            settings.SetInt("SOUND_ON", sound);
        }

        using var h = new GameHarness(settings: settings);
        Assert.False(Music.isPlaying, "the music waits for the pause panel to apply the switch");
        h.Frames();

        Assert.Equal((musicOn, soundOn), (AudioManager.MusicOn, AudioManager.SoundOn));
        Assert.Equal(musicOn ? 1 : 0, settings.GetInt("MUSIC_ON", Absent));
        Assert.Equal(soundOn ? 1 : 0, settings.GetInt("SOUND_ON", Absent));
        Assert.Equal(musicOn, Music.isPlaying);
        // The play clip is assigned even when the switch is off; only playing it depends on the
        // switch.
        Assert.Same(AudioManager.Instance.gamePlay, Music.clip);
        if (musicOn)
        {
            Assert.Equal(0.25f, Music.volume);
        }

        var panel = Ui.pausePanel.gameObject.GetComponent<PausePanel>()!;
        Assert.Equal(musicOn ? "MUSIC ON" : "MUSIC OFF", panel.musicText.text);
        Assert.Same(musicOn ? panel.musicOn : panel.musicOff, panel.musicIcon.sprite);
        Assert.Equal(soundOn ? "SOUND ON" : "SOUND OFF", panel.soundText.text);
        Assert.Same(soundOn ? panel.soundOn : panel.soundOff, panel.soundIcon.sprite);
    }

    [Fact]
    public void WithMusicOffNoStepOfASessionPlaysItAndSwitchingItOnPlaysThePlayMusicQuietly()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("MUSIC_ON", 0);
        using var h = Home(settings);
        var gamePlay = AudioManager.Instance.gamePlay;

        // The clip is checked along with the silence: with music off, even a lost game must not
        // leave the game-over clip in the source.
        void Silent(string step)
        {
            Assert.False(Music.isPlaying, $"music plays after {step}");
            Assert.Same(gamePlay, Music.clip);
        }

        Silent("launch");
        TouchShip(h);
        h.Seconds(1);
        Silent("start");
        LoseShip(h);
        h.Seconds(2);
        Silent("game over");
        h.Tap(Ui.gameOverPanelRectTransform.Find("RestartButton")!.gameObject);
        h.Seconds(1);
        Silent("restart");
        // A second loss is needed because the home button tapped next is on the game-over panel.
        LoseShip(h);
        h.Seconds(2);
        h.Tap(Ui.gameOverPanelRectTransform.Find("HomeButton")!.gameObject);
        h.Seconds(1);
        Silent("home");

        TouchShip(h);
        h.Seconds(1);
        h.Tap(PlayPauseButton());
        h.Seconds(1);
        // The switch takes effect at once, inside the pause: the checks below follow the tap with
        // no further time passed.
        h.Tap(Ui.pausePanel.Find("MusicButton")!.gameObject);
        Assert.True(Music.isPlaying);
        Assert.Same(gamePlay, Music.clip);
        Assert.Equal(0.25f, Music.volume);
        Assert.Equal(1, settings.GetInt("MUSIC_ON", Absent));
        Assert.Equal("MUSIC ON", Ui.pausePanel.gameObject.GetComponent<PausePanel>()!.musicText.text);
    }

    [Fact]
    public void WithMusicOnEachScreenHasItsClipAndVolume()
    {
        using var h = Home();
        var manager = AudioManager.Instance;

        void Playing(AudioClip clip, float volume, string step)
        {
            Assert.True(Music.isPlaying, $"no music after {step}");
            Assert.Same(clip, Music.clip);
            Assert.Equal(volume, Music.volume);
        }

        // The home screen has two volumes: 0.25 after launch, and 1 when reached from the
        // game-over panel further down.
        Playing(manager.gamePlay, 0.25f, "launch");
        TouchShip(h);
        h.Seconds(1);
        LoseShip(h);
        // Checked before any more time is stepped, so the game-over clip must start with the loss
        // and not with its panel.
        Playing(manager.gameOver, 0.5f, "game over");
        h.Seconds(2);
        h.Tap(Ui.gameOverPanelRectTransform.Find("HomeButton")!.gameObject);
        Playing(manager.gamePlay, 1f, "home");

        // Starting only lowers the music: it goes on from where it was.
        h.Seconds(1);
        // The music has played for a second by now, so a restart would put its position back near
        // zero and fail the comparison below.
        var before = Music.time;
        TouchShip(h);
        Playing(manager.gamePlay, 0.25f, "start");
        Assert.True(Music.time > before, "the start restarted the music");

        h.Seconds(1);
        LoseShip(h);
        h.Seconds(2);
        h.Tap(Ui.gameOverPanelRectTransform.Find("RestartButton")!.gameObject);
        Playing(manager.gamePlay, 0.25f, "restart");

        // A quit from pause leaves the music as it plays under the game.
        h.Seconds(1);
        h.Tap(PlayPauseButton());
        h.Seconds(1);
        h.Tap(Ui.pausePanel.Find("QuitButton")!.gameObject);
        h.Seconds(1);
        h.Tap(Ui.exitConfirmPanel.Find("ConfirmButton")!.gameObject);
        h.Seconds(1);
        Assert.True(UIManager.AtHome);
        Playing(manager.gamePlay, 0.25f, "quit to home");
    }

    /// <summary>
    /// The flag decides whether the music is also switched off in the pause between the loss and
    /// the quit. Both ways must end with the play clip at 0.25.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AQuitWithinHalfASecondOfTheLossBringsBackThePlayMusicForHomeAndTheNextGame(bool switchedOffInThePause)
    {
        using var h = Home();
        var manager = AudioManager.Instance;
        TouchShip(h);
        h.Seconds(1);

        // The ship is lost and the game-over music starts; the pause comes before its panel does.
        LoseShip(h);
        Assert.Same(manager.gameOver, Music.clip);
        // No time is stepped between the loss and this tap, so the pause comes before the
        // game-over panel is due.
        h.Tap(PlayPauseButton());
        h.Seconds(1);
        if (switchedOffInThePause)
        {
            h.Tap(Ui.pausePanel.Find("MusicButton")!.gameObject);
        }

        h.Tap(Ui.pausePanel.Find("QuitButton")!.gameObject);
        h.Seconds(1);
        h.Tap(Ui.exitConfirmPanel.Find("ConfirmButton")!.gameObject);
        h.Seconds(2);
        Assert.True(UIManager.AtHome);
        // The quit must also cancel the pending game-over screen, or it would turn up over the
        // home screen.
        Assert.False(Ui.gameOverScreen.ActiveSelf);
        if (switchedOffInThePause)
        {
            Assert.False(Music.isPlaying);
            // Though silent, the source must already hold the play clip again, so that switching
            // on later does not bring back the game-over music.
            Assert.Same(manager.gamePlay, Music.clip);

            // Switched on again in the next game's pause, the play music comes.
            TouchShip(h);
            h.Seconds(1);
            h.Tap(PlayPauseButton());
            h.Seconds(1);
            h.Tap(Ui.pausePanel.Find("MusicButton")!.gameObject);
            // The same button resumes the game, so the closing check runs in play and not in the
            // pause.
            h.Tap(PlayPauseButton());
        }

        void Playing(string step)
        {
            Assert.True(Music.isPlaying, $"no music {step}");
            Assert.Same(manager.gamePlay, Music.clip);
            Assert.Equal(0.25f, Music.volume);
        }

        // With the switch left on, home is checked first and the next game started here. In the
        // other case that game is already running.
        if (!switchedOffInThePause)
        {
            Playing("at home");
            TouchShip(h);
        }

        // Five seconds is well past the half second after a loss, so a leftover game-over step
        // would have changed the music by now.
        h.Seconds(5);
        Playing("in the next game");
    }

    [Fact]
    public void SwitchingSoundOffSilencesLaterEffectsButNotOnePlaying()
    {
        var settings = new MemorySettingsStore();
        using var h = Home(settings);
        TouchShip(h);
        h.Seconds(1);

        // The ship's explosion sounds for 1.3 s; pause at once and switch the sound off while it plays.
        LoseShip(h);
        // The explosion is a root object of its own, found by its component. Single also fails the
        // test if there were none or more than one.
        var explosion = h.Scene.Roots.Single(o => !o.IsDestroyed && o.GetComponent<DestroyExplosion>() != null).GetComponent<AudioSource>()!;
        Assert.True(explosion.isPlaying);
        h.Tap(PlayPauseButton());
        // 0.6 s gives the pause panel time to open and is still well within the 1.3 s of the
        // explosion.
        h.Seconds(0.6);
        h.Tap(Ui.pausePanel.Find("SoundButton")!.gameObject);
        Assert.False(AudioManager.SoundOn);
        Assert.Equal(0, settings.GetInt("SOUND_ON", Absent));
        Assert.True(explosion.isPlaying, "switching off silenced a sound already playing");

        h.Tap(PlayPauseButton());
        // Resuming lets the delayed game-over panel appear, which holds the restart button tapped
        // next.
        h.Seconds(2);
        h.Tap(Ui.gameOverPanelRectTransform.Find("RestartButton")!.gameObject);
        h.Seconds(1);
        var p = Ship.Instance.transform.Position;
        // The pointer stays down through the 30 frames so that the ship fires, and is released
        // only after the shots are checked.
        h.PointerDown(p);
        h.Frames(30);
        var shots = h.Scene.Roots.Where(o => o.CompareTag(Tags.ShipBullet) && !o.IsDestroyed).Select(o => o.GetComponent<AudioSource>()!).ToList();
        Assert.NotEmpty(shots);
        // With the switch off, a new shot still has its audio source, but held paused, so both
        // flags are checked.
        Assert.All(shots, s => Assert.True(s.isPaused && !s.isPlaying));
        h.PointerUp(p);
    }

    private static GameObject PlayPauseButton() => Ui.playPauseButtonRectTransform.gameObject;
}
