namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>Authors "MainScene", where the whole game lives: the backdrop, the managers, the templates they clone,
/// and the interface canvas with the ship on it.</summary>
public static class MainScene
{
    public const string Name = "MainScene";

    public static void Build(Scene scene, AssetCatalog catalog)
    {
        GameStatics.ResetAll();
        var engine = scene.Engine;
        ConfigurePhysics(engine.Physics);
        var ctx = new SceneContext(engine, catalog)
        {
            LevelSettings = LevelSettings.Load(catalog, minimumLevels: 5),
        };

        var backdrop = Backdrop.Build(ctx);
        var managers = SessionObjects.Build(ctx);
        scene.Load(backdrop, managers);
    }

    private static void ConfigurePhysics(PhysicsWorld physics)
    {
        physics.IgnoreLayers(Layers.Bullet, Layers.Bullet);
        physics.IgnoreLayers(Layers.Bullet, Layers.Ship);
        physics.IgnoreLayers(Layers.Bullet, Layers.Pickup);
        physics.IgnoreLayers(Layers.Asteroid, Layers.Asteroid);
        physics.IgnoreLayers(Layers.Pickup, Layers.Pickup);
        physics.IgnoreLayers(Layers.Effect, Layers.Effect);
    }
}
