namespace Nebulon.Platform;

/// <summary>Mirrors the state of every audio source on the device once a frame. One-shot sounds whose object is
/// destroyed play to their end; music stops with its source.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> sources = new();

    internal AudioSystem(IAudioDevice device) => Device = device;

    /// <summary>The backend's sound card.</summary>
    public IAudioDevice Device { get; }

    public int SourceCount => sources.Count;

    internal void Register(AudioSource s)
    {
        if (s.systemIndex >= 0)
        {
            return;
        }

        s.systemIndex = sources.Count;
        sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        var i = s.systemIndex;
        if (i < 0)
        {
            return;
        }

        if (s.voice >= 0 && (s.clip?.Streamed ?? false))
        {
            Device.Stop(s.voice);
        }

        s.voice = -1;
        var last = sources[^1];
        sources[i] = last;
        last.systemIndex = i;
        sources.RemoveAt(sources.Count - 1);
        s.systemIndex = -1;
    }

    /// <summary>Holds every voice of this engine still on the device while its frames are not run (its game is put
    /// aside for a while); the next frame brings each back in line with its source, from where it was.</summary>
    public void Hold()
    {
        foreach (var s in sources)
        {
            if (s.voice >= 0)
            {
                Device.SetPaused(s.voice, true);
            }
        }
    }

    /// <summary>Advances the sources by the frame's real time and brings the device in line with them.</summary>
    internal void Update(float realDelta)
    {
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.restart)
            {
                s.restart = false;
                if (s.voice >= 0)
                {
                    Device.Stop(s.voice);
                    s.voice = -1;
                }

                if (s.isPlaying && s.clip != null)
                {
                    s.voice = Device.Start(s.clip, s.volume, s.loop);
                }
            }
            else if (s.voice >= 0)
            {
                Device.SetPaused(s.voice, !s.isPlaying);
                Device.SetVolume(s.voice, s.volume);
            }
            else if (s.isPlaying && s.clip != null)
            {
                s.voice = Device.Start(s.clip, s.volume, s.loop);
            }

            s.Advance(realDelta);
        }

        Device.Update();
    }
}
