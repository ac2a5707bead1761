namespace Nebulon.Platform;

/// <summary>What the audio system needs of a sound card. Voices are small integers that the device hands out.</summary>
public interface IAudioDevice
{
    /// <summary>False when there is no device: the game runs silent.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts a clip (a stream for streamed clips); returns a voice, or -1 when it cannot play.</summary>
    int Start(AudioClip clip, float volume, bool loop);

    void SetPaused(int voice, bool paused);

    void SetVolume(int voice, float volume);

    /// <summary>Stops a voice and frees it.</summary>
    void Stop(int voice);

    /// <summary>Whether a voice is still sounding (a one-shot ends by itself).</summary>
    bool IsSounding(int voice);

    /// <summary>Called once a frame: streams are fed here.</summary>
    void Update();
}
