namespace Nebulon.Desktop;

using System.Numerics;

/// <summary>A press or a release of the mouse button, where the pointer was in the game's window (top-left origin,
/// window pixels) and whether the game's window was the one under it.</summary>
internal readonly record struct ButtonChange(bool Press, Vector2 Window, bool OverGame);
