namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The particle effect templates of the asteroid kinds, indexed by asteroid id.</summary>
public sealed class ParticleList
{
    public ParticleList(IReadOnlyList<GameObject> particles)
    {
        this.particles = particles;
    }

    public IReadOnlyList<GameObject> particles { get; }
}
