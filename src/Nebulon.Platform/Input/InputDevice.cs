namespace Nebulon.Platform;

/// <summary>What the player used last, so texts that tell them what to do can name it.</summary>
public enum InputDevice
{
    Mouse,
    Keyboard,
    Gamepad,
}
