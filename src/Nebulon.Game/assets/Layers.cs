namespace Nebulon.Game;

/// <summary>Contact layers: which kinds of object can touch.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Bullet = 1;
    public const int Asteroid = 2;
    public const int Ship = 3;
    public const int Pickup = 4;
    public const int Effect = 5;
    public const int Enemy = 6;
}
