namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The explosion and the asteroid particle effects.</summary>
public static class EffectTemplates
{
    public static void Build(SceneContext ctx)
    {
        ctx.ExplosionTemplate = new GameObject("Explosion");
        ctx.ParticleList = new ParticleList(new[] { new GameObject("Particles0"), new GameObject("Particles1"), new GameObject("Particles2"), new GameObject("Particles3") });
    }
}
