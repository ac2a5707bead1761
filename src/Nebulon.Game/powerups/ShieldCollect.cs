namespace Nebulon.Game;

/// <summary>The shield collectible (and the bullet one): nothing beyond the life every collectible has. The ship
/// takes it by destroying it.</summary>
public sealed class ShieldCollect : Collectible
{
}
