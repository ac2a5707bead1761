namespace Nebulon.Desktop;

using Nebulon.Platform;
using Raylib_cs;

/// <summary>A sound or music stream that was started for an audio source.</summary>
internal sealed class Voice
{
    public Voice(int id)
    {
        Id = id;
    }

    public int Id { get; }

    public AudioClip? Clip { get; set; }

    public ClipSounds? Sounds { get; set; }

    /// <summary>The player of <see cref="Sounds"/> this voice uses.</summary>
    public int Player { get; set; }

    public Music Music { get; set; }

    public bool IsMusic { get; set; }

    public bool Loop { get; set; }

    public bool Paused { get; set; }
}
