namespace Nebulon.Platform;

using System.Numerics;

/// <summary>A pointer (mouse or finger) at a screen position, in view pixels with the origin at the bottom-left.</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position);
