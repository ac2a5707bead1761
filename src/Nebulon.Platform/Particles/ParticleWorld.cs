/*
 * Holds the particle systems that add themselves when activated and remove themselves when
 * deactivated, and Step advances their particles by dt.
 */
namespace Nebulon.Platform;

/// <summary>Simulates every active particle system once a frame, in game time.</summary>
public sealed class ParticleWorld
{
    private readonly UpdateList<ParticleSystem> systems = new();

    internal ParticleWorld()
    {
    }

    public IReadOnlyList<ParticleSystem> Systems => systems.Items;

    internal void Add(ParticleSystem p) => systems.Add(p);

    internal void Remove(ParticleSystem p) => systems.Remove(p);

    internal void Step(float dt)
    {
        systems.BeginWalk();
        var items = systems.Items;
        for (var i = 0; i < items.Count; i++)
        {
            // A system removed during this walk can still be in the list, so it is skipped.
            if (!systems.IsRemoved(items[i]))
            {
                items[i].Simulate(dt);
            }
        }

        systems.EndWalk();
    }
}
