namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>
/// Records the replay of what an engine plays, from where the main scene loads: it listens at the input door
/// (<see cref="InputSystem.Sent"/>) and at each frame's start (<see cref="Engine.Stepping"/>), so mouse, keys, a
/// pad, a script or a test record alike. When the main scene loads it puts the engine back to a fresh start of a
/// seed (the engine's own seed the first time, one drawn from it after that), so the replay re-runs in a new
/// engine exactly. Attach it before the main scene loads. <see cref="GameEnded"/> hands over the replay of each game
/// as it ends (game over or a quit), the frame after; <see cref="Snapshot"/> gives the replay so far, whatever is
/// going on.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly Engine engine;
    private readonly string build;
    private readonly List<ReplayFrame> frames = new();
    private readonly List<InputEvent> pending = new();
    private ReplayGameWatch? watch;
    private KeyValuePair<string, int>[] settings = [];
    private ulong seed;
    private int sittings;
    private bool disposed;

    public ReplayRecorder(Engine engine, string? buildVersion = null)
    {
        if (engine.ActiveScene?.Name == MainScene.Name)
        {
            throw new InvalidOperationException("attach the replay recorder before the main scene loads");
        }

        this.engine = engine;
        build = buildVersion ?? Replay.CurrentBuild;
        engine.Input.Sent += OnSent;
        engine.Stepping += OnStepping;
        engine.Scenes.Loading += OnLoading;
    }

    /// <summary>Raised with the replay of a game that has just ended (game over or a quit), at the start of the
    /// next frame or in <see cref="Snapshot"/>; the replay runs from the main scene's load to that game's end.</summary>
    public event Action<Replay>? GameEnded;

    /// <summary>Whether the main scene is running and being recorded.</summary>
    public bool Recording => watch != null;

    /// <summary>Frames recorded since the main scene loaded.</summary>
    public int Frames => frames.Count;

    /// <summary>The replay from the main scene's load to now (null before it has loaded). A game that ended in the
    /// last frame is handed to <see cref="GameEnded"/> first.</summary>
    public Replay? Snapshot()
    {
        if (watch == null)
        {
            return null;
        }

        CloseFrame(watch);
        return Build(watch);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        engine.Input.Sent -= OnSent;
        engine.Stepping -= OnStepping;
        engine.Scenes.Loading -= OnLoading;
        watch?.Detach();
        watch = null;
    }

    private void OnLoading(string name)
    {
        if (watch != null)
        {
            // The main scene is being replaced: a game that ended in its last frame is still handed over.
            CloseFrame(watch);
            watch.Detach();
            watch = null;
        }

        frames.Clear();
        pending.Clear();
        if (name != MainScene.Name)
        {
            return;
        }

        seed = sittings++ == 0 ? engine.Random.Seed : ((ulong)engine.Random.NextUInt() << 32) | engine.Random.NextUInt();
        engine.Restart(seed);
        settings = [];
        watch = new ReplayGameWatch(engine);
    }

    private void OnSent(InputEvent e)
    {
        if (watch != null)
        {
            pending.Add(e);
        }
    }

    private void OnStepping(double delta)
    {
        if (watch == null)
        {
            return;
        }

        // The scene's load cleared every subscriber (and set the class-wide keys), so the watch listens, and the
        // stored settings the load read are noted, from the first frame on.
        if (frames.Count == 0)
        {
            settings = ReadSettings(engine.Settings);
        }

        watch.Attach();
        CloseFrame(watch);
        watch.Frame = frames.Count;
        frames.Add(new ReplayFrame(delta, pending.Count == 0 ? [] : pending.ToArray()));
        pending.Clear();
    }

    /// <summary>What happens between the end of one frame and the start of the next.</summary>
    private void CloseFrame(ReplayGameWatch w)
    {
        if (frames.Count == 0)
        {
            return;
        }

        w.EndOfFrame();
        if (w.EndedThisFrame)
        {
            w.EndedThisFrame = false;
            GameEnded?.Invoke(Build(w));
        }
    }

    private Replay Build(ReplayGameWatch w) => new()
    {
        BuildVersion = build,
        Seed = seed,
        Settings = settings,
        Frames = frames.ToArray(),
        Games = w.Games,
        GameStartFrame = w.StartFrame,
        End = w.Games > 0 ? w.End : ReplayEnd.NotStarted,
        Score = w.Score,
        Level = w.Level,
        StateHash = ReplayState.Hash(engine),
    };

    private static KeyValuePair<string, int>[] ReadSettings(ISettingsStore store)
    {
        var keys = new[] { ScoreManager.highScoreKey, AudioManager.MusicKey, AudioManager.SoundKey };
        return keys.Where(store.HasKey).Select(k => new KeyValuePair<string, int>(k, store.GetInt(k, 0))).ToArray();
    }
}
