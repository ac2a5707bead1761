namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>What the ship builder made: the fire power manager's root, the ship (still to be placed on the canvas),
/// and the bullet and shield templates.</summary>
public sealed record ShipParts(GameObject Fire, GameObject Ship, GameObject Bullet, GameObject Shield);
