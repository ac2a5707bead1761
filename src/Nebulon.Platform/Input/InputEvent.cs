namespace Nebulon.Platform;

using System.Numerics;

/// <summary>One raw input event as the backend, a replay script or a test sends it.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int PointerId, Vector2 Position, int KeyCode);
