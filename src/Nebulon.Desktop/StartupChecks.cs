namespace Nebulon.Desktop;

using Nebulon.Game;
using Nebulon.Platform;
using Raylib_cs;

/// <summary>
/// The start-up work that needs no window and none of the game's thread-bound state, done on other threads while the
/// window opens (the longest single step of start-up): the settings file, the data files and the font are read and
/// checked, the intro video is read and checked, and every picture is checked once into the catalogue's shared record,
/// so building the first scene finds them done. The sound card is opened too, once the settings are read (it mutes
/// standard error for a moment, which must not swallow what reading the settings has to say).
/// </summary>
internal sealed class StartupChecks
{
    private readonly Task<BitmapFont> font;
    private readonly Task<JsonSettingsStore> settings;
    private readonly Task soundCard;

    private StartupChecks(AssetCatalog catalog, string settingsPath, ILog log, bool intro)
    {
        settings = Task.Run(() => new JsonSettingsStore(settingsPath, log));
        soundCard = settings.ContinueWith(_ => RaylibAudioDevice.OpenSoundCard(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        if (intro)
        {
            catalog.PrefetchVideo(IntroScene.VideoName);
        }

        // A catalogue of its own: the game's is not shared between threads.
        var own = new AssetCatalog(catalog.Root);
        font = Task.Run(() =>
        {
            GameSetup.CheckData(own);
            return BitmapFont.Load(own);
        });
        _ = Task.Run(() => AssetCatalog.CheckPictures(catalog.MediaPath(string.Empty)));
    }

    public static StartupChecks Start(AssetCatalog catalog, string settingsPath, ILog log, bool intro) => new(catalog, settingsPath, log, intro);

    /// <summary>The settings store, once its file is read.</summary>
    public JsonSettingsStore Settings() => settings.GetAwaiter().GetResult();

    /// <summary>The sound card (or the silent device), once it is open.</summary>
    public IAudioDevice Audio(ILog log)
    {
        soundCard.GetAwaiter().GetResult();
        return RaylibAudioDevice.Take(log);
    }

    /// <summary>For a run that ends before the game is built: waits for the sound card (so standard error is the
    /// program's again) and closes it.</summary>
    public void CloseAudio()
    {
        soundCard.GetAwaiter().GetResult();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
    }

    /// <summary>The font, once the data and the font are checked; a broken file throws its <see cref="AssetException"/>.</summary>
    public BitmapFont Font() => font.GetAwaiter().GetResult();
}
