namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>A falling rock that shows the hits it can still take.</summary>
public sealed class Asteroid : Behaviour
{
    /// <summary>The local scale of the asteroid created last.</summary>
    public static Vector2 scale;

    public int asteroidId;

    public int life;

    public int initialLife;

    internal static void ResetStatics() => scale = Vector2.Zero;
}
