namespace Nebulon.Platform;

using System.Numerics;

/// <summary>One event of an input script: the frame it is sent in, and a position in pixels of the 540 x 960 view
/// with the origin at the top-left (as in a screenshot).</summary>
public readonly record struct ScriptEvent(int Frame, InputEventKind Kind, int PointerId, Vector2 Pixel, int KeyCode);
