namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>Authors "MainScene", where the whole game lives: the backdrop, the managers, the templates they clone,
/// and the interface canvas with the ship on it. Templates come first, since the live objects refer to them.</summary>
public static class MainScene
{
    public const string Name = "MainScene";

    public static void Build(Scene scene, AssetCatalog catalog, LeaderboardLink? leaderboard = null)
    {
        GameStatics.ResetAll();
        var engine = scene.Engine;
        ConfigurePhysics(engine.Physics);
        var ctx = leaderboard == null ? new SceneContext(engine, catalog) : new SceneContext(engine, catalog) { Leaderboard = leaderboard };
        var levels = ReadLevels(catalog);
        var places = FinalPositions.Load(catalog);

        // Each builder takes what it needs from the ones before it, so this order is the only one that compiles.
        var effects = EffectTemplates.Build(ctx);
        var asteroids = HazardTemplates.Build(ctx);
        var ship = ShipObjects.Build(ctx, effects.Explosion);
        var backdrop = Backdrop.Build(ctx);
        var ui = InterfaceObjects.Build(ctx, places, ship.Ship);
        var managers = SessionObjects.Build(levels, asteroids, ship, effects.Bursts);
        var hazards = HazardObjects.Build(ui.GenerationPanel);
        var powerUps = PowerUpObjects.Build(ctx, ship.Shield, effects.Explosion);
        var darkEnemies = DarkEnemyObjects.Build(ctx);
        var audio = AudioObjects.Build(ctx);
        scene.Load(backdrop, managers, audio, ship.Fire, hazards, powerUps, darkEnemies, ui.Canvas);
    }

    /// <summary>The level table: levels 0 to 4, all that the score can reach.</summary>
    public static LevelSettings ReadLevels(AssetCatalog catalog) => LevelSettings.Load(catalog, minimumLevels: 5);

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
