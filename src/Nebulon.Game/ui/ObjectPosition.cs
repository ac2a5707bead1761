namespace Nebulon.Game;

using System.Numerics;

/// <summary>The two authored places of an interface element: out (hidden) and in (shown), as anchored positions.</summary>
public sealed class ObjectPosition
{
    public string Name { get; init; } = string.Empty;

    public Vector3 initialPosition { get; init; }

    public Vector3 targetPosition { get; init; }
}
