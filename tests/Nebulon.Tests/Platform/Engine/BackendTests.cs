namespace Nebulon.Tests.Core;

using Nebulon.Platform;

/// <summary>The backend is the engine's from the moment it is made: the first scene's creation hooks already open
/// videos with its decoder and draw, sound and quit through its parts.</summary>
public class BackendTests
{
    [Fact]
    public void TheFirstScenesCreationHooksAlreadyUseTheBackend()
    {
        var decoder = new OpeningDecoder();
        var backend = new HeadlessBackend { Video = decoder };
        var engine = new Engine(7, log: new MemoryLog(), backend: backend);
        engine.Scenes.Register("first", scene =>
        {
            var screen = new GameObject("screen");
            screen.AddComponent(new VideoPlayer { clip = AssetCatalog.Default().Video("intro") });
            screen.AddComponent(new PrepareOnCreate());
            scene.Load(screen);
        });

        engine.Scenes.LoadScene("first");
        engine.Step(1.0 / 60.0);

        Assert.Equal(["intro"], decoder.Opened);
        Assert.Same(backend.Audio, engine.Audio.Device);
        Assert.Same(backend.Os, engine.Os);
        Assert.Null(engine.Renderer);
        engine.Shutdown();
    }

    private sealed class PrepareOnCreate : Behaviour
    {
        protected override void OnCreate() => gameObject.GetComponent<VideoPlayer>()!.Prepare();
    }

    private sealed class OpeningDecoder : IVideoDecoder
    {
        public List<string> Opened { get; } = new();

        public IVideoStream Open(VideoClip clip)
        {
            Opened.Add(clip.Name);
            return new HeadlessVideoStream(clip, 0);
        }
    }
}
