namespace Nebulon.Platform;

/// <summary>No sound card: every call does nothing. Sources still keep their state.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;

    public int Start(AudioClip clip, float volume, bool loop) => -1;

    public void SetPaused(int voice, bool paused)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public void Stop(int voice)
    {
    }

    public bool IsSounding(int voice) => false;

    public void Update()
    {
    }
}
