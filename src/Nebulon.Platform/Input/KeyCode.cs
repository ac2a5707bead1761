namespace Nebulon.Platform;

/// <summary>
/// Key codes the game reads. The back key of a phone arrives as Escape; letters, digits and space are their ASCII
/// codes. The arrows keep codes above the ASCII range. A gamepad's buttons have codes of their own, from
/// <see cref="FirstGamepad"/> on; the input also reports each of them as the key it stands for
/// (<see cref="InputSystem.KeyFor"/>), so the south button is Space, the east button the back key, Start is P and the
/// d-pad the arrows.
/// </summary>
public static class KeyCode
{
    public const int Escape = 27;
    public const int Space = 32;
    public const int A = 65;
    public const int D = 68;
    public const int P = 80;
    public const int S = 83;
    public const int W = 87;
    public const int Right = 262;
    public const int Left = 263;
    public const int Down = 264;
    public const int Up = 265;

    public const int FirstGamepad = 0x1000;
    public const int GamepadSouth = FirstGamepad;
    public const int GamepadEast = FirstGamepad + 1;
    public const int GamepadStart = FirstGamepad + 2;
    public const int GamepadUp = FirstGamepad + 3;
    public const int GamepadDown = FirstGamepad + 4;
    public const int GamepadLeft = FirstGamepad + 5;
    public const int GamepadRight = FirstGamepad + 6;

    /// <summary>Whether a code is one of a gamepad's buttons.</summary>
    public static bool IsGamepad(int code) => code >= FirstGamepad && code <= GamepadRight;
}
