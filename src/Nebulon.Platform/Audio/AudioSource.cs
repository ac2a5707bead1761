namespace Nebulon.Platform;

/// <summary>
/// Plays one clip at a time. The source keeps its own state (playing, paused, position) whether or not there is an
/// audio device, so the game and its tests can read it; the audio system mirrors that state on the device once a
/// frame, so a sound that is paused in the frame it was created never reaches the speakers.
/// </summary>
public sealed class AudioSource : Component
{
    internal int systemIndex = -1;
    internal int voice = -1;
    internal bool restart;

    public AudioClip? clip { get; set; }

    public float volume { get; set; } = 1f;

    public bool loop { get; set; }

    /// <summary>Start the clip by itself when the object is created (loaded or cloned).</summary>
    public bool playOnCreate { get; set; }

    /// <summary>True while the clip plays: not paused, and not yet at its end unless looping.</summary>
    public bool isPlaying { get; private set; }

    public bool isPaused { get; private set; }

    /// <summary>Seconds into the clip, advanced in real time while playing.</summary>
    public float time { get; internal set; }

    /// <summary>Plays the clip: from where it was paused, or from the start.</summary>
    public void Play()
    {
        if (clip == null)
        {
            return;
        }

        if (!isPaused)
        {
            time = 0;
            restart = true;
        }

        isPaused = false;
        isPlaying = true;
    }

    public void Pause()
    {
        if (isPlaying)
        {
            isPaused = true;
            isPlaying = false;
        }
    }

    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
        time = 0;
    }

    protected internal override void OnAttached()
    {
        gameObject.Scene?.Engine.Audio.Register(this);
        if (playOnCreate)
        {
            Play();
        }
    }

    protected internal override void OnDetached()
    {
        gameObject.Scene?.Engine.Audio.Unregister(this);
    }

    protected internal override Component CloneFor(GameObject owner)
    {
        var copy = (AudioSource)base.CloneFor(owner);
        copy.systemIndex = -1;
        copy.voice = -1;
        copy.isPlaying = false;
        copy.isPaused = false;
        copy.time = 0;
        copy.restart = false;
        return copy;
    }

    internal void Advance(float realDelta)
    {
        if (!isPlaying || clip == null)
        {
            return;
        }

        time += realDelta;
        if (time >= clip.Length)
        {
            if (loop && clip.Length > 0)
            {
                time %= clip.Length;
            }
            else
            {
                isPlaying = false;
                time = 0;
            }
        }
    }
}
