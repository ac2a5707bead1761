namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>A particle effect with its sound; it removes itself 0.8 s of game time after its first frame, however
/// long its particles would last.</summary>
public sealed class Particle : Behaviour
{
    protected override void OnFirstFrame()
    {
        StartRoutine(DestroyParticles());
    }

    private IEnumerator<Wait> DestroyParticles()
    {
        yield return Wait.GameSeconds(0.8f);
        Destroy(gameObject);
    }
}
