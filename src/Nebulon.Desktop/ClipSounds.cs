namespace Nebulon.Desktop;

using Raylib_cs;

/// <summary>A loaded sound and the aliases that let it overlap itself (rapid shots), kept by the audio device
/// per clip. Aliases share the sound's samples; a new one is made only when every one so far is busy.</summary>
internal sealed class ClipSounds
{
    public const int MaxAliases = 8;

    public ClipSounds(Sound sound)
    {
        Sound = sound;
    }

    public Sound Sound { get; }

    /// <summary>The sound itself first, then its aliases.</summary>
    public List<Sound> Players { get; } = new();

    /// <summary>The voice that each player belongs to, or -1.</summary>
    public List<int> Owners { get; } = new();

    /// <summary>Where the search for a free player starts, so the oldest is taken when all are busy.</summary>
    public int Cursor { get; set; }
}
