namespace Nebulon.Desktop;

using Nebulon.Platform;
using Raylib_cs;

/// <summary>
/// Raylib's sound card. Clips are loaded on first use; short clips play through a small pool of aliases each, so a
/// sound can overlap itself, and streamed clips (music) play as music streams fed every frame. Voice numbers are
/// never reused, so a source that still holds a finished voice cannot touch a newer sound.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private readonly List<ClipSounds> loadedSounds = new();
    private readonly Dictionary<AudioClip, Music> loadedMusic = new();
    private readonly Dictionary<AudioClip, ClipSounds> sounds = new();

    // Clips that could not be loaded: warned about once, silent from then on.
    private readonly HashSet<AudioClip> unplayable = new();
    private readonly ILog log;
    private int nextId;

    private RaylibAudioDevice(ILog log)
    {
        this.log = log;
    }

    public bool IsAvailable => true;

    /// <summary>Opens the sound card, or says once that there is none and returns the silent device.</summary>
    public static IAudioDevice Open(ILog log)
    {
        OpenSoundCard();
        return Take(log);
    }

    /// <summary>The slow half of <see cref="Open"/>: asks the sound library for a device (with its back ends' noise on
    /// standard error muted meanwhile). It touches nothing of the window's, so it may run on another thread while the
    /// window opens.</summary>
    public static void OpenSoundCard() => NativeStderr.Muted(Raylib.InitAudioDevice);

    /// <summary>The device once <see cref="OpenSoundCard"/> is done: the sound card, or, when there is none, the silent
    /// device, said once.</summary>
    public static IAudioDevice Take(ILog log)
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no audio device found; running silent");
            return new SilentAudioDevice();
        }

        return new RaylibAudioDevice(log);
    }

    public int Start(AudioClip clip, float volume, bool loop)
    {
        var voice = new Voice(nextId++) { Loop = loop, Clip = clip };
        if (clip.Streamed)
        {
            if (!TryMusic(clip, out var music))
            {
                return -1;
            }

            // One stream per clip: starting it again restarts it, and the voice that had it ends.
            foreach (var (id, other) in voices)
            {
                if (other.IsMusic && other.Clip == clip)
                {
                    finished.Add(id);
                }
            }

            RemoveFinished();
            music.Looping = loop;
            Raylib.StopMusicStream(music);
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
            voice.IsMusic = true;
            voice.Music = music;
        }
        else
        {
            var sounds = TrySounds(clip);
            if (sounds == null)
            {
                return -1;
            }

            var player = TakePlayer(sounds);
            var owner = sounds.Owners[player];
            if (owner >= 0)
            {
                voices.Remove(owner);
            }

            sounds.Owners[player] = voice.Id;
            voice.Sounds = sounds;
            voice.Player = player;
            var sound = sounds.Players[player];
            Raylib.StopSound(sound);
            Raylib.SetSoundVolume(sound, volume);
            Raylib.PlaySound(sound);
        }

        voices[voice.Id] = voice;
        return voice.Id;
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused == paused)
        {
            return;
        }

        v.Paused = paused;
        if (v.IsMusic)
        {
            if (paused)
            {
                Raylib.PauseMusicStream(v.Music);
            }
            else
            {
                Raylib.ResumeMusicStream(v.Music);
            }
        }
        else
        {
            var sound = v.Sounds!.Players[v.Player];
            if (paused)
            {
                Raylib.PauseSound(sound);
            }
            else
            {
                Raylib.ResumeSound(sound);
            }
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v))
        {
            return;
        }

        if (v.IsMusic)
        {
            Raylib.SetMusicVolume(v.Music, volume);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sounds!.Players[v.Player], volume);
        }
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v))
        {
            return;
        }

        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sounds!.Players[v.Player]);
            v.Sounds.Owners[v.Player] = -1;
        }
    }

    public bool IsSounding(int voice)
    {
        if (!voices.TryGetValue(voice, out var v))
        {
            return false;
        }

        return v.Paused || (v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sounds!.Players[v.Player]));
    }

    /// <summary>Feeds the music streams, restarts looping sounds that came to their end and forgets finished voices.</summary>
    public void Update()
    {
        foreach (var (id, v) in voices)
        {
            if (v.IsMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
                if (!v.Paused && !Raylib.IsMusicStreamPlaying(v.Music))
                {
                    finished.Add(id);
                }
            }
            else if (!v.Paused && !Raylib.IsSoundPlaying(v.Sounds!.Players[v.Player]))
            {
                if (v.Loop)
                {
                    Raylib.PlaySound(v.Sounds.Players[v.Player]);
                }
                else
                {
                    finished.Add(id);
                }
            }
        }

        RemoveFinished();
    }

    public void Dispose()
    {
        foreach (var m in loadedMusic.Values)
        {
            Raylib.UnloadMusicStream(m);
        }

        foreach (var s in loadedSounds)
        {
            for (var i = 1; i < s.Players.Count; i++)
            {
                Raylib.UnloadSoundAlias(s.Players[i]);
            }

            Raylib.UnloadSound(s.Sound);
        }

        voices.Clear();
        loadedMusic.Clear();
        loadedSounds.Clear();
        sounds.Clear();
        unplayable.Clear();
    }

    private void RemoveFinished()
    {
        foreach (var id in finished)
        {
            if (voices.Remove(id, out var v) && v.Sounds != null && v.Sounds.Owners[v.Player] == id)
            {
                v.Sounds.Owners[v.Player] = -1;
            }
        }

        finished.Clear();
    }

    private static int TakePlayer(ClipSounds sounds)
    {
        for (var k = 0; k < sounds.Players.Count; k++)
        {
            var i = (sounds.Cursor + k) % sounds.Players.Count;
            if (!Raylib.IsSoundPlaying(sounds.Players[i]))
            {
                sounds.Cursor = (i + 1) % sounds.Players.Count;
                return i;
            }
        }

        if (sounds.Players.Count < ClipSounds.MaxAliases)
        {
            sounds.Players.Add(Raylib.LoadSoundAlias(sounds.Sound));
            sounds.Owners.Add(-1);
            return sounds.Players.Count - 1;
        }

        // Every player is busy: the oldest gives way.
        var oldest = sounds.Cursor;
        sounds.Cursor = (oldest + 1) % sounds.Players.Count;
        return oldest;
    }

    private ClipSounds? TrySounds(AudioClip clip)
    {
        if (this.sounds.TryGetValue(clip, out var cached))
        {
            return cached;
        }

        if (unplayable.Contains(clip))
        {
            return null;
        }

        var sound = Raylib.LoadSound(clip.Path);
        if (!Raylib.IsSoundValid(sound))
        {
            log.Warn($"{clip.Path}: could not be loaded as a sound; it stays silent");
            unplayable.Add(clip);
            return null;
        }

        var sounds = new ClipSounds(sound);
        sounds.Players.Add(sound);
        sounds.Owners.Add(-1);
        this.sounds[clip] = sounds;
        loadedSounds.Add(sounds);
        return sounds;
    }

    private bool TryMusic(AudioClip clip, out Music music)
    {
        if (loadedMusic.TryGetValue(clip, out music))
        {
            return true;
        }

        if (unplayable.Contains(clip))
        {
            return false;
        }

        music = Raylib.LoadMusicStream(clip.Path);
        if (!Raylib.IsMusicValid(music))
        {
            log.Warn($"{clip.Path}: could not be loaded as music; it stays silent");
            unplayable.Add(clip);
            return false;
        }

        loadedMusic[clip] = music;
        return true;
    }
}
