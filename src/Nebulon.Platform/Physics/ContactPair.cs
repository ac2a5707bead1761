namespace Nebulon.Platform;

/// <summary>An overlap that began in a sub-step, with the ids the two colliders had then: a collider whose id has
/// changed since (disabled, deactivated or destroyed by an earlier contact hook) is left out.</summary>
internal readonly struct ContactPair(Collider a, int idA, Collider b, int idB)
{
    public Collider A { get; } = a;

    public int IdA { get; } = idA;

    public Collider B { get; } = b;

    public int IdB { get; } = idB;
}
