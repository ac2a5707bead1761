namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The four asteroid kinds.</summary>
public static class HazardTemplates
{
    public static void Build(SceneContext ctx)
    {
        ctx.AsteroidTemplates = new[] { new GameObject("Asteroid0"), new GameObject("Asteroid1"), new GameObject("Asteroid2"), new GameObject("Asteroid3") };
    }
}
