namespace Nebulon.Desktop;

using System.Numerics;
using Nebulon.Platform;
using Raylib_cs;

/// <summary>
/// Reads the mouse and keyboard once a frame and hands them to the engine's input: the left button as pointer 0 in
/// view pixels (origin at the bottom-left), pressed only on the view and not on the letterbox bars; while it is
/// held, moves follow the mouse (kept on the view's edge when it leaves). Escape is the back key (27), F11 switches
/// full screen, and other keys go through as their character codes.
/// </summary>
internal sealed class RaylibInput
{
    private bool down;
    private Vector2 last;

    /// <summary>Sends this frame's events; <paramref name="view"/> is where the view sat in the last frame.</summary>
    public void Poll(Engine engine, Letterbox view)
    {
        var mouse = Raylib.GetMousePosition();
        if (!down && Raylib.IsMouseButtonPressed(MouseButton.Left) && view.Contains(mouse))
        {
            down = true;
            last = view.WindowToView(mouse);
            engine.Input.PointerDown(last);
        }
        else if (down)
        {
            var p = view.WindowToViewClamped(mouse);
            if (p != last)
            {
                last = p;
                engine.Input.PointerMove(p);
            }

            if (!Raylib.IsMouseButtonDown(MouseButton.Left))
            {
                down = false;
                engine.Input.PointerUp(p);
            }
        }

        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.F11)
            {
                ToggleFullScreen();
                continue;
            }

            var code = KeyCodeOf(key);
            if (code > 0)
            {
                engine.Input.KeyDown(code);
            }
        }
    }

    /// <summary>The game's code for a key: Escape is 27, Enter 13, Backspace 8, letters, digits and space their
    /// ASCII codes; 0 for keys the game has no use for.</summary>
    internal static int KeyCodeOf(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => KeyCode.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => 13,
        KeyboardKey.Backspace => 8,
        _ when (int)key is >= 32 and < 127 => (int)key,
        _ => 0,
    };

    /// <summary>Borderless full screen on the window's monitor, and back to the window it was.</summary>
    public static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();
}
