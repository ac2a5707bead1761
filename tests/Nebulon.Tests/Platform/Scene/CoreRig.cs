namespace Nebulon.Tests.Core;

using Nebulon.Platform;

/// <summary>A real engine running an empty scene that a test fills, stepped with a fixed 1/60 s frame. Every
/// <see cref="HookRecorder"/> made through it writes to the one shared <see cref="Events"/> list.</summary>
internal sealed class CoreRig
{
    public const double Step = 1.0 / 60.0;

    /// <summary>A rig on the headless backend, or on the one <paramref name="backend"/> makes (it may use the
    /// rig's <see cref="Events"/>).</summary>
    public CoreRig(Func<CoreRig, IBackend>? backend = null)
    {
        Engine = new Engine(5, log: Log, backend: backend?.Invoke(this));
        Engine.Scenes.Register("core", _ => { });
        Engine.Scenes.LoadScene("core");
    }

    public MemoryLog Log { get; } = new();

    public Engine Engine { get; }

    public Scene Scene => Engine.ActiveScene!;

    public List<string> Events { get; } = new();

    public void Frames(int n = 1) => Engine.Run(n, Step);

    /// <summary>A plain object (not yet in the scene) carrying a recorder; <paramref name="parent"/> is a template
    /// parent, so the pair is loaded or cloned together.</summary>
    public GameObject Make(string name, GameObject? parent = null, bool active = true, bool logFrames = false)
    {
        var go = new GameObject(name);
        go.AddComponent(new HookRecorder(Events) { LogFrames = logFrames });
        go.transform.SetParent(parent?.transform, worldPositionStays: false);
        go.SetActive(active);
        return go;
    }

    /// <summary>The events since the last call, then forgets them.</summary>
    public string[] Take()
    {
        var taken = Events.ToArray();
        Events.Clear();
        return taken;
    }
}
