namespace Nebulon.Tests.Startup;

using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The game's real scenes from a chosen start-up scene, headless, with fixed 1/60 s frames; the headless
/// decoder can be told to take a while to prepare a video.</summary>
public sealed class StartupRig : IDisposable
{
    public const double Step = 1.0 / 60.0;

    public StartupRig(string firstScene, float prepareSeconds = 0f)
    {
        Engine = new Engine(5, new MemorySettingsStore(), new MemoryLog(), new HeadlessBackend { Video = new HeadlessVideoDecoder { PrepareSeconds = prepareSeconds } });
        GameSetup.Register(Engine, AssetCatalog.Default());
        Engine.Scenes.LoadScene(firstScene);
    }

    public Engine Engine { get; }

    public string SceneName => Engine.ActiveScene!.Name;

    public double Time => Engine.Clock.Time;

    public GameObject Find(string name) => Engine.ActiveScene!.Find(name) ?? throw new InvalidOperationException($"no '{name}' in {SceneName}");

    public void Frames(int n = 1) => Engine.Run(n, Step);

    /// <summary>Runs frames until the scene named <paramref name="name"/> is running; the game time it took.</summary>
    public double RunUntilScene(string name, double limitSeconds = 10)
    {
        var start = Time;
        while (SceneName != name)
        {
            Assert.True(Time - start < limitSeconds, $"still in {SceneName} after {limitSeconds} s");
            Frames();
        }

        return Time - start;
    }

    public void Dispose() => Engine.Shutdown();
}
