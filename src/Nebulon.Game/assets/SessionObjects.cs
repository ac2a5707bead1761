namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The managers' scene object: one behaviour per manager.</summary>
public static class SessionObjects
{
    public static GameObject Build(SceneContext ctx)
    {
        var managers = new GameObject("Managers");
        var game = new GameObject("GameManager");
        game.transform.SetParent(managers.transform);
        game.AddComponent(new GameManager { bullet = ctx.BulletTemplate.transform, particleList = ctx.ParticleList, ship = ctx.Ship.transform });
        var score = new GameObject("ScoreManager");
        score.transform.SetParent(managers.transform);
        score.AddComponent<ScoreManager>();
        var level = new GameObject("LevelManager");
        level.transform.SetParent(managers.transform);
        level.AddComponent(new LevelManager { levelSettings = ctx.LevelSettings, asteroidList = ctx.AsteroidTemplates });
        return managers;
    }
}
