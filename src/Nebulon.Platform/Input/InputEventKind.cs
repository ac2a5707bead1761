namespace Nebulon.Platform;

/// <summary>What an <see cref="InputEvent"/> is. New kinds go at the end: stored replays name kinds by number.</summary>
public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,

    /// <summary>A key (or a gamepad button, by its <see cref="KeyCode"/>) is let go.</summary>
    KeyUp,

    /// <summary>A gamepad's stick: <see cref="InputEvent.Position"/> is where it points, each axis from -1 to 1 with
    /// y up; sent when it changes, (0, 0) when it comes back to rest.</summary>
    Steer,

    /// <summary>The window lost the focus, or was minimised.</summary>
    FocusLost,
}
