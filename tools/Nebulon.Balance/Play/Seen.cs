namespace Nebulon.Balance;

using System.Numerics;

/// <summary>One thing on the screen as the eyes take it in: where it is, where it is going, how big it is, and the
/// number a rock shows.</summary>
public struct Seen
{
    public SeenKind Kind;

    public Vector2 Position;

    /// <summary>World units per second; a player reads it from how the thing moved over the last moments.</summary>
    public Vector2 Velocity;

    /// <summary>Radius of its outline, world units.</summary>
    public float Radius;

    /// <summary>The number a rock shows (hits still needed); 0 for anything else.</summary>
    public int Life;

    /// <summary>False for a rock that has only just come out of the generation band, which bullets pass through.</summary>
    public bool Solid;
}
