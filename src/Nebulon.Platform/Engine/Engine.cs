namespace Nebulon.Platform;

/// <summary>
/// The frame loop and the services that behaviours call on. One thread runs it all. A frame, in order:
/// <list type="number">
/// <item>real and game time advance (the real step is clamped, so a stall is not a jump);</item>
/// <item>first-frame hooks of behaviours that have not had theirs;</item>
/// <item>physics: the frame's game time in equal sub-steps of at most the physics step, each followed by the
/// contact hooks of the overlaps that began in it;</item>
/// <item>input: drag begin, move and end for drags that began on an object, button clicks, keys that went down;</item>
/// <item>frame hooks;</item>
/// <item>due delayed calls, then the frame routines whose wait has ended;</item>
/// <item>animation and particle steps, and the audio sources brought in line with the device;</item>
/// <item>drawing;</item>
/// <item>routines waiting for the end of the frame; then a requested scene load takes effect.</item>
/// </list>
/// Tests and replays call <see cref="Step"/> with a fixed step, so a game is the same every time for one seed.
/// </summary>
public sealed class Engine
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>An engine that runs on <paramref name="backend"/> (by default the headless one) from its first
    /// scene on.</summary>
    public Engine(ulong seed = 1, ISettingsStore? settings = null, ILog? log = null, IBackend? backend = null)
    {
        Backend = backend ?? new HeadlessBackend();
        Clock = new GameClock();
        Random = new RandomSource(seed);
        Settings = settings ?? new MemorySettingsStore();
        Log = log ?? new ConsoleLog();
        Os = Backend.Os;
        Camera = new Camera();
        Input = new InputSystem();
        Physics = new PhysicsWorld(Clock);
        Animation = new AnimationSystem();
        Particles = new ParticleWorld();
        Audio = new AudioSystem(Backend.Audio);
        Scenes = new SceneLoader(this);
    }

    /// <summary>What the engine runs on: renderer, sound card, video decoder, operating system.</summary>
    public IBackend Backend { get; }

    public GameClock Clock { get; }

    public RandomSource Random { get; }

    public ISettingsStore Settings { get; }

    public ILog Log { get; }

    public IOsServices Os { get; }

    public Camera Camera { get; }

    public InputSystem Input { get; }

    public PhysicsWorld Physics { get; }

    public AnimationSystem Animation { get; }

    public ParticleWorld Particles { get; }

    public AudioSystem Audio { get; }

    /// <summary>Decodes the frames of video players: the backend's.</summary>
    public IVideoDecoder Video => Backend.Video;

    public SceneLoader Scenes { get; }

    /// <summary>Draws each frame: the backend's; null when headless.</summary>
    public IFrameRenderer? Renderer => Backend.Renderer;

    public Scene? ActiveScene { get; internal set; }

    /// <summary>Hands the game a service of the program that runs it (the replay shelf, say), one per type.</summary>
    public void SetService<T>(T? service)
        where T : class
    {
        if (service == null)
        {
            services.Remove(typeof(T));
        }
        else
        {
            services[typeof(T)] = service;
        }
    }

    /// <summary>The program's service of a type, or null when it gave none (headless runs, tests, replays).</summary>
    public T? GetService<T>()
        where T : class
        => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>True while a frame is being run.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Raised at the start of every frame with the real step it was given, as it was given (before any
    /// clamp): with the events sent through <see cref="InputSystem.Send"/>, all a replay needs to re-run a game.</summary>
    public event Action<double>? Stepping;

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Step(double realDelta)
    {
        Stepping?.Invoke(realDelta);
        var scene = ActiveScene;
        InFrame = true;
        try
        {
            Clock.Advance(realDelta);
            if (scene != null)
            {
                scene.RunFirstFrameHooks();
                Physics.Step(Clock.DeltaTime);
                Input.Process(scene);
                scene.RunFrameHooks();
                scene.Scheduler.RunDue();
                Animation.Step(Clock.DeltaTime);
                Particles.Step(Clock.DeltaTime);
            }

            Audio.Update(Clock.RealDeltaTime);
            if (scene != null)
            {
                Renderer?.Render(scene);
                scene.Scheduler.RunEndOfFrame();
            }
        }
        finally
        {
            InFrame = false;
        }

        Scenes.ApplyPending();
    }

    /// <summary>Puts the clock, the random source and the input back where a new engine of this seed starts, so
    /// what runs next plays exactly as it would in a fresh engine. Only between frames, with no scene loaded or
    /// just before one is built.</summary>
    public void Restart(ulong seed)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("the engine cannot restart during a frame");
        }

        Clock.Reset();
        Random.Reseed(seed);
        Input.Clear();
    }

    /// <summary>Runs <paramref name="frames"/> frames of a fixed step.</summary>
    public void Run(int frames, double step = 1.0 / 60.0)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(step);
        }
    }

    /// <summary>Runs fixed steps until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds, double step = 1.0 / 60.0)
    {
        var frames = (int)Math.Ceiling((seconds / step) - 1e-6);
        Run(frames, step);
    }

    /// <summary>Unloads the running scene, so every object gets its deactivation hooks.</summary>
    public void Shutdown()
    {
        ActiveScene?.Unload();
        ActiveScene = null;
    }
}
