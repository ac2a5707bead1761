namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>Authors "MainScene", where the whole game lives: the backdrop, the managers, the templates they clone,
/// and the interface canvas with the ship on it. Templates come first, since the live objects refer to them.</summary>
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
            FinalPositions = FinalPositions.Load(catalog),
        };

        EffectTemplates.Build(ctx);
        HazardTemplates.Build(ctx);
        var fire = ShipObjects.Build(ctx);
        var backdrop = Backdrop.Build(ctx);
        var canvas = InterfaceObjects.Build(ctx);
        var managers = SessionObjects.Build(ctx);
        var hazards = HazardObjects.Build(ctx);
        var powerUps = PowerUpObjects.Build(ctx);
        var darkEnemies = DarkEnemyObjects.Build(ctx);
        var audio = AudioObjects.Build(ctx);
        scene.Load(backdrop, managers, audio, fire, hazards, powerUps, darkEnemies, canvas);
    }

    private static void ConfigurePhysics(PhysicsWorld physics)
    {
        physics.IgnoreLayers(Layers.Bullet, Layers.Bullet);
        physics.IgnoreLayers(Layers.Bullet, Layers.Ship);
        physics.IgnoreLayers(Layers.Bullet, Layers.Pickup);
        physics.IgnoreLayers(Layers.Asteroid, Layers.Asteroid);
        physics.IgnoreLayers(Layers.Pickup, Layers.Pickup);
        physics.IgnoreLayers(Layers.Effect, Layers.Effect);

        // Rocks and dark enemies pass through each other, and so do two enemies.
        physics.IgnoreLayers(Layers.Enemy, Layers.Asteroid);
        physics.IgnoreLayers(Layers.Enemy, Layers.Enemy);
    }
}
