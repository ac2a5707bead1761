namespace Nebulon.Platform;

/// <summary>Scenes by name. Loading one replaces every scene loaded so far; it takes effect at the end of the
/// current frame (or at once between frames).</summary>
public sealed class SceneLoader
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly Engine engine;
    private string? pending;

    internal SceneLoader(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>Raised with a scene's name just before it is built (the old one is already unloaded), between
    /// frames: where a replay recorder puts the engine back to a fresh start.</summary>
    public event Action<string>? Loading;

    public void Register(string name, Action<Scene> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads <paramref name="name"/> in single mode. An unknown name throws: the scene list is ours.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        }

        if (engine.InFrame)
        {
            pending = name;
        }
        else
        {
            LoadNow(name);
        }
    }

    internal void ApplyPending()
    {
        if (pending != null)
        {
            var name = pending;
            pending = null;
            LoadNow(name);
        }
    }

    private void LoadNow(string name)
    {
        engine.ActiveScene?.Unload();
        engine.ActiveScene = null;
        Loading?.Invoke(name);
        var scene = new Scene(engine, name);
        engine.ActiveScene = scene;
        builders[name](scene);
    }
}
