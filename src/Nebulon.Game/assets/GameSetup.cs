namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>Registers the game's scenes with an engine: the intro video, the loading screen and the main scene.</summary>
public static class GameSetup
{
    public static void Register(Engine engine, AssetCatalog catalog)
    {
        engine.Scenes.Register(IntroScene.Name, scene => IntroScene.Build(scene, catalog));
        engine.Scenes.Register(LoadingScreen.Name, scene => LoadingScreen.Build(scene, catalog));
        engine.Scenes.Register(MainScene.Name, scene => MainScene.Build(scene, catalog));
    }
}
