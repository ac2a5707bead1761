/*
 * Gathers the three manager behaviours under one root, passing in the templates and settings they
 * share with the rocks and enemies.
 */
namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The managers' scene object: one behaviour per manager.</summary>
public static class SessionObjects
{
    public static GameObject Build(LevelSettings levels, GameObject[] asteroids, ShipParts ship, ParticleList bursts)
    {
        var managers = new GameObject("Managers");
        var game = new GameObject("GameManager");
        game.transform.SetParent(managers.transform);
        // Breaking rocks index this particle list by their asteroidId, and dark enemies find the
        // ship through this manager.
        game.AddComponent(new GameManager { bullet = ship.Bullet.transform, particleList = bursts, ship = ship.Ship.transform });
        var score = new GameObject("ScoreManager");
        score.transform.SetParent(managers.transform);
        score.AddComponent<ScoreManager>();
        var level = new GameObject("LevelManager");
        level.transform.SetParent(managers.transform);
        // Waves pick a rock by index 0 to 3, so the array needs at least four entries.
        level.AddComponent(new LevelManager { levelSettings = levels, asteroidList = asteroids });
        return managers;
    }
}
