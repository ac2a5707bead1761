namespace Nebulon.Tests;

using Nebulon.Platform;

/// <summary>A sound card for tests: it plays nothing, but counts and keeps every voice it handed out, whether it is
/// paused, and which were stopped.</summary>
internal sealed class VoiceLog : IAudioDevice
{
    private readonly Dictionary<int, bool> paused = new();

    public int Started { get; private set; }

    public bool IsAvailable => true;

    /// <summary>Whether the voice was handed out, not stopped, and is not paused.</summary>
    public bool Sounding(int voice) => paused.TryGetValue(voice, out var p) && !p;

    public bool Paused(int voice) => paused.TryGetValue(voice, out var p) && p;

    public int Start(AudioClip clip, float volume, bool loop)
    {
        var voice = Started++;
        paused[voice] = false;
        return voice;
    }

    public void SetPaused(int voice, bool paused)
    {
        if (this.paused.ContainsKey(voice))
        {
            this.paused[voice] = paused;
        }
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public void Stop(int voice) => paused.Remove(voice);

    public bool IsSounding(int voice) => paused.ContainsKey(voice);

    public void Update()
    {
    }
}
