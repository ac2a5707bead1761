namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>What the effect builder made: the explosion template and the bursts of the four asteroid kinds.</summary>
public sealed record EffectParts(GameObject Explosion, ParticleList Bursts);
