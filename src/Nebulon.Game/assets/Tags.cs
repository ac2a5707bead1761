namespace Nebulon.Game;

/// <summary>The object tags the game tells things apart by in its contacts.</summary>
public static class Tags
{
    /// <summary>A rock, and a dark enemy, which costs the ship life the same way.</summary>
    public const string Asteroid = "Asteroid";

    public const string ShipBullet = "ShipBullet";

    /// <summary>The bomb's shockwave.</summary>
    public const string BombWave = "BombWave";

    public const string ShieldCollect = "ShieldCollect";

    public const string BulletCollect = "BulletCollect";

    public const string BombCollect = "BombCollect";
}
