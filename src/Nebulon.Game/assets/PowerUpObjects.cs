namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The power-up generator and the templates it clones: the three collectibles, the shield's behaviour and the bomb's shockwave.</summary>
public static class PowerUpObjects
{
    public static GameObject Build(SceneContext ctx)
    {
        _ = ctx;
        return new GameObject("PowerUp");
    }
}
