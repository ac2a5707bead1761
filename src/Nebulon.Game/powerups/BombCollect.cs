namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The bomb collectible: taken, it sets off the shockwave and an explosion where it was. Like every
/// collectible it goes 15 s of game time after its first frame, or at once when the game restarts or returns home.</summary>
public sealed class BombCollect : Collectible
{
    /// <summary>The shockwave that grows from where the bomb was taken.</summary>
    public GameObject bombWave = null!;

    /// <summary>The explosion shown where the bomb was taken.</summary>
    public GameObject bombExplosion = null!;

    /// <summary>Called by the ship when it touches the bomb: the wave and the explosion start where the bomb is now,
    /// and the bomb is gone on the same frame.</summary>
    public void BombCollected()
    {
        var at = transform.Position;
        Clone(bombWave, at);
        Clone(bombExplosion, at);
        Destroy(gameObject);
    }
}
