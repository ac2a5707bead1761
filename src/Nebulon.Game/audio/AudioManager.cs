namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The music, and the music and sound switches kept in the settings store.</summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager Instance { get; private set; } = null!;

    public static bool MusicOn = true;

    public static bool SoundOn = true;

    internal static void ResetStatics()
    {
        Instance = null!;
        MusicOn = true;
        SoundOn = true;
    }

    protected override void OnCreate()
    {
        Instance = this;
        MusicOn = Engine.Settings.GetInt("MUSIC_ON", 1) == 1;
        SoundOn = Engine.Settings.GetInt("SOUND_ON", 1) == 1;
    }
}
