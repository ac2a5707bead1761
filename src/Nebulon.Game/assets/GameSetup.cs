namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>Registers the game's scenes with an engine.</summary>
public static class GameSetup
{
    public static void Register(Engine engine, AssetCatalog catalog)
    {
        engine.Scenes.Register(MainScene.Name, scene => MainScene.Build(scene, catalog));
    }
}
