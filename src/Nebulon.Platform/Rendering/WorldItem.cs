namespace Nebulon.Platform;

/// <summary>Something drawn in the world pass: a sprite, a world text or a particle system, with its sorting order
/// and the place it was met in the hierarchy walk (which keeps equal orders in hierarchy order).</summary>
internal readonly record struct WorldItem(Component Component, int Order, int Sequence);
