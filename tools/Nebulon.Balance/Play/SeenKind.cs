namespace Nebulon.Balance;

/// <summary>What a thing on the screen is, as a player tells them apart: by their look.</summary>
public enum SeenKind
{
    Rock,
    DarkEnemy,
    Shield,
    Bomb,
    BulletPower,
}
