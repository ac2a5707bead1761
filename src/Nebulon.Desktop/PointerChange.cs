namespace Nebulon.Desktop;

using System.Numerics;

/// <summary>A press or a release of the left mouse button, or a move of the mouse, and where the pointer was in the
/// game's window when it happened (top-left origin, window pixels).</summary>
internal readonly record struct PointerChange(PointerChangeKind Kind, Vector2 Window);
