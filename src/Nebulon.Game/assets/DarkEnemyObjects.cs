namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The dark-enemy generator and its template.</summary>
public static class DarkEnemyObjects
{
    public static GameObject Build(SceneContext ctx)
    {
        _ = ctx;
        return new GameObject("DarkEnemy");
    }
}
