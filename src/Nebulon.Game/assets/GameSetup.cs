namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>Registers the game's scenes with an engine: the intro video, the loading screen and the main scene. The
/// calling thread's class-wide values start from their defaults here, as a program's do when it starts.</summary>
public static class GameSetup
{
    /// <param name="leaderboard">Where the leaderboard panels get their lines and finished games go; without one,
    /// the panels list nothing and keep nothing (a test, a replay being re-run).</param>
    public static void Register(Engine engine, AssetCatalog catalog, LeaderboardLink? leaderboard = null)
    {
        GameStatics.ResetAll();
        engine.Scenes.Register(IntroScene.Name, scene => IntroScene.Build(scene, catalog));
        engine.Scenes.Register(LoadingScreen.Name, scene => LoadingScreen.Build(scene, catalog));
        engine.Scenes.Register(MainScene.Name, scene => MainScene.Build(scene, catalog, leaderboard));
    }

    /// <summary>Reads and checks the data files the main scene will use, so a bad one stops the program at start-up,
    /// before the intro plays, with one line naming the file, the entry and the field.</summary>
    public static void CheckData(AssetCatalog catalog)
    {
        _ = MainScene.ReadLevels(catalog);
        _ = FinalPositions.Load(catalog);
    }
}
