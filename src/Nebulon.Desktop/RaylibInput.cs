namespace Nebulon.Desktop;

using System.Numerics;
using Nebulon.Platform;
using Raylib_cs;

/// <summary>
/// Hands the mouse, the keyboard, a gamepad and the window's focus to the engine's input, as events in the order
/// they came. The left button is pointer 0 in view pixels (origin at the bottom-left), pressed only on the view and
/// not on the letterbox bars; while it is held, moves follow the mouse (kept on the view's edge when it leaves). On
/// X11 its presses, moves and releases come from <see cref="X11WindowEvents"/>, each at its own place and in order,
/// so a click within one frame is still a click and a press right behind a move lands where the move went; that
/// connection is made once the first frame is shown (<see cref="ConnectWindowEvents"/>: its half a dozen round trips
/// to the X server, 2 to 3 ms, are not in the way of the first frame), and the first frame reads the button's state. Keys go down in the order they were pressed and come up when they are let go (a tap within one frame goes
/// down and up); Escape is the back key (27), F11 switches full screen, the arrows have their own codes and other
/// keys go through as their character codes. The first gamepad's south, east and Start buttons and its d-pad arrive
/// as their <see cref="KeyCode"/>s, its left stick as <see cref="InputEventKind.Steer"/>. With
/// <see cref="FireWithoutHolding"/>, the grab key (Space, the south button) latches: one press takes hold of the ship,
/// the next lets go. A window that loses the focus or is minimised sends <see cref="InputEventKind.FocusLost"/>.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private const int Pad = 0;
    private const float StickDeadZone = 0.2f;

    private static readonly (GamepadButton Button, int Code)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, KeyCode.GamepadSouth),
        (GamepadButton.RightFaceRight, KeyCode.GamepadEast),
        (GamepadButton.MiddleRight, KeyCode.GamepadStart),
        (GamepadButton.LeftFaceUp, KeyCode.GamepadUp),
        (GamepadButton.LeftFaceDown, KeyCode.GamepadDown),
        (GamepadButton.LeftFaceLeft, KeyCode.GamepadLeft),
        (GamepadButton.LeftFaceRight, KeyCode.GamepadRight),
    ];

    private X11WindowEvents? events;
    private bool connected;
    private readonly List<PointerChange> changes = new();
    private readonly HashSet<KeyboardKey> held = new();
    private readonly HashSet<int> latched = new();
    private bool down;
    private Vector2 last;
    private Vector2 stick;
    private bool focused;
    private bool redraw;

    /// <summary>Whether a press of the grab key holds on until the next press, instead of while it is held.</summary>
    public bool FireWithoutHolding { get; set; }

    /// <summary>Whether presses and releases come as events (X11) rather than from the button's state.</summary>
    public bool ButtonEvents => events != null;

    /// <summary>Opens the connection that reports the window's pointer events and exposures, once (see above).</summary>
    public void ConnectWindowEvents()
    {
        if (!connected)
        {
            connected = true;
            events = X11WindowEvents.TryOpen();
        }
    }

    /// <summary>Sends this frame's events; <paramref name="view"/> is where the view sat in the last frame.</summary>
    public void Poll(Engine engine, Letterbox view)
    {
        var input = engine.Input;
        Focus(input);
        Mouse(input, view);
        Keys(input);
        Gamepad(input);
    }

    /// <summary>Whether the frame on screen should be drawn again since the last call, changed or not: the X
    /// server lost some of the window's picture (it was uncovered, mapped again, resized), the window regained the
    /// focus or went to or from full screen.</summary>
    public bool TakeRedraw()
    {
        var wanted = redraw || events is { Exposed: true };
        redraw = false;
        if (events != null)
        {
            events.Exposed = false;
        }

        return wanted;
    }

    /// <summary>Reads the window's pointer events and drops them, for the frames that take no input of the player's
    /// (a replay being watched), so they do not pile up and reach the game afterwards; says whether the button went
    /// down among them (on X11 the window library no longer sees its presses).</summary>
    public bool Discard()
    {
        changes.Clear();
        events?.Drain(changes);
        var pressed = false;
        foreach (var c in changes)
        {
            pressed |= c.Kind == PointerChangeKind.Press;
        }

        changes.Clear();
        return pressed;
    }

    public void Dispose() => events?.Dispose();

    /// <summary>The game's code for a key: Escape is 27, Enter 13, Backspace 8, letters, digits and space their
    /// ASCII codes, the arrows <see cref="KeyCode.Left"/> and so on; 0 for keys the game has no use for.</summary>
    internal static int KeyCodeOf(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => KeyCode.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => 13,
        KeyboardKey.Backspace => 8,
        KeyboardKey.Left => KeyCode.Left,
        KeyboardKey.Right => KeyCode.Right,
        KeyboardKey.Up => KeyCode.Up,
        KeyboardKey.Down => KeyCode.Down,
        _ when (int)key is >= 32 and < 127 => (int)key,
        _ => 0,
    };

    /// <summary>What a press and a release of a key send: with <paramref name="latch"/> the grab key's presses
    /// take turns at holding on and letting go, and its releases send nothing. Null for nothing to send.</summary>
    internal static InputEventKind? Latched(int code, bool press, bool latch, HashSet<int> latched)
    {
        var grabKey = code == KeyCode.Space || code == KeyCode.GamepadSouth;
        if (!latch || !grabKey)
        {
            latched.Remove(code);
            return press ? InputEventKind.KeyDown : InputEventKind.KeyUp;
        }

        if (!press)
        {
            return null;
        }

        return latched.Add(code) ? InputEventKind.KeyDown : latched.Remove(code) ? InputEventKind.KeyUp : null;
    }

    /// <summary>Borderless full screen on the window's monitor, and back to the window it was.</summary>
    public static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    private void Focus(InputSystem input)
    {
        var now = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused && !now)
        {
            // The window will not hear about keys let go elsewhere: the input counts them all as let go.
            input.Send(new InputEvent(InputEventKind.FocusLost, 0, default, 0));
            held.Clear();
            latched.Clear();
            stick = Vector2.Zero;
        }

        redraw |= now && !focused;
        focused = now;
    }

    private void Mouse(InputSystem input, Letterbox view)
    {
        changes.Clear();
        if (events != null)
        {
            events.Drain(changes);
        }
        else
        {
            var mouse = Raylib.GetMousePosition();
            var kind = Raylib.IsMouseButtonDown(MouseButton.Left) == down ? PointerChangeKind.Move : down ? PointerChangeKind.Release : PointerChangeKind.Press;
            changes.Add(new PointerChange(kind, mouse));
        }

        foreach (var change in changes)
        {
            switch (change.Kind)
            {
                case PointerChangeKind.Press when !down && view.Contains(change.Window):
                    down = true;
                    last = view.WindowToView(change.Window);
                    input.PointerDown(last);
                    break;
                case PointerChangeKind.Release when down:
                    MoveTo(input, view.WindowToViewClamped(change.Window));
                    down = false;
                    input.PointerUp(last);
                    break;
                case PointerChangeKind.Move when down:
                    MoveTo(input, view.WindowToViewClamped(change.Window));
                    break;
            }
        }
    }

    private void MoveTo(InputSystem input, Vector2 p)
    {
        if (p != last)
        {
            last = p;
            input.PointerMove(p);
        }
    }

    private void Keys(InputSystem input)
    {
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.F11)
            {
                ToggleFullScreen();
                redraw = true;
                continue;
            }

            var code = KeyCodeOf(key);
            if (code > 0)
            {
                held.Add(key);
                Send(input, code, press: true);
            }
        }

        // A key pressed and let go since the last frame goes down above and comes up here.
        foreach (var key in held)
        {
            if (!Raylib.IsKeyDown(key))
            {
                Send(input, KeyCodeOf(key), press: false);
            }
        }

        held.RemoveWhere(k => !Raylib.IsKeyDown(k));
    }

    private void Gamepad(InputSystem input)
    {
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            SendStick(input, Vector2.Zero);
            return;
        }

        foreach (var (button, code) in PadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(Pad, button))
            {
                Send(input, code, press: true);
            }
            else if (Raylib.IsGamepadButtonReleased(Pad, button))
            {
                Send(input, code, press: false);
            }
        }

        var raw = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        var length = raw.Length();
        var value = Vector2.Zero;
        if (length > StickDeadZone)
        {
            // From the dead zone's edge to full tilt, in steps of 1/16 so a resting hand does not send a stream.
            var scaled = raw / length * Math.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
            value = new Vector2(MathF.Round(scaled.X * 16) / 16, MathF.Round(scaled.Y * 16) / 16);
        }

        SendStick(input, value);
    }

    private void SendStick(InputSystem input, Vector2 value)
    {
        if (value != stick)
        {
            stick = value;
            input.Send(new InputEvent(InputEventKind.Steer, 0, value, 0));
        }
    }

    private void Send(InputSystem input, int code, bool press)
    {
        var kind = Latched(code, press, FireWithoutHolding, latched);
        if (kind != null)
        {
            input.Send(new InputEvent(kind.Value, 0, default, code));
        }
    }
}
