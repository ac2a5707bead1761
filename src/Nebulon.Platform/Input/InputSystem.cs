namespace Nebulon.Platform;

using System.Numerics;

/// <summary>
/// Turns raw pointer and key events into what the game sees: drags that begin on an interface rectangle whose
/// object has drag hooks (begin, move, end), button clicks (press and release on the same enabled button), and
/// the keys that went down this frame. Presses go to the topmost raycast-target graphic under the pointer.
/// <para>
/// Events are taken in the order they were sent, so a press and a release in one frame still make a click. Keys and
/// a gamepad steer through the same door as the pointer: the grab key (Space, the gamepad's south button) presses a
/// pointer of its own on <see cref="GrabTarget"/>, exactly where a finger would, and lets go when the key comes up;
/// while it holds on, the arrows, WASD, the d-pad and the stick move that pointer at a fixed speed (the view's width
/// in <see cref="SteerSecondsAcross"/> seconds of game time) from wherever the grabbed object stands. A key bound to
/// a button (<see cref="Button.shortcutKey"/>) presses it as a click on its centre would.
/// </para>
/// </summary>
public sealed class InputSystem
{
    /// <summary>The pointer that the grab key presses.</summary>
    public const int GrabPointerId = 100;

    /// <summary>The settings key of the "fire without holding" switch (1 on, 0 or absent off): one press of the grab
    /// key holds on to the ship until the next. The desktop backend applies it to the keys it sends.</summary>
    public const string FireWithoutHoldingKey = "FIRE_WITHOUT_HOLDING";

    /// <summary>Seconds of game time that steering by keys or stick takes to cross the view's width.</summary>
    public const float SteerSecondsAcross = 0.8f;

    private readonly Queue<InputEvent> queue = new();
    private readonly HashSet<int> keysDown = new();
    private readonly HashSet<int> keysHeld = new();
    private readonly List<Button> buttonScratch = new();
    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly List<Graphic> hitScratch = new();
    private readonly List<Behaviour> dragScratch = new();
    private Vector2 stick;

    internal InputSystem()
    {
    }

    /// <summary>The object the grab key takes hold of (the game's ship), or null for none.</summary>
    public GameObject? GrabTarget { get; set; }

    /// <summary>What the player used last: a pointer press, a key, or a gamepad's button or stick.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>True in the frame in which the window lost the focus or was minimised.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>Whether the grab key holds the grab target now.</summary>
    public bool Grabbing => pointers.TryGetValue(GrabPointerId, out var s) && s.DragObject != null;

    /// <summary>Raised for every event that enters the engine, in order, before it is queued: where a replay
    /// recorder listens, whatever the event came from (mouse, keys, a pad, a script, a test).</summary>
    public event Action<InputEvent>? Sent;

    /// <summary>The door every input goes through: events are handled in the order they are sent, at the input step
    /// of the next frame.</summary>
    public void Send(InputEvent e)
    {
        Sent?.Invoke(e);
        queue.Enqueue(e);
    }

    public void PointerDown(Vector2 screen, int pointerId = 0) => Send(new InputEvent(InputEventKind.PointerDown, pointerId, screen, 0));

    public void PointerMove(Vector2 screen, int pointerId = 0) => Send(new InputEvent(InputEventKind.PointerMove, pointerId, screen, 0));

    public void PointerUp(Vector2 screen, int pointerId = 0) => Send(new InputEvent(InputEventKind.PointerUp, pointerId, screen, 0));

    public void KeyDown(int keyCode) => Send(new InputEvent(InputEventKind.KeyDown, 0, default, keyCode));

    public void KeyUp(int keyCode) => Send(new InputEvent(InputEventKind.KeyUp, 0, default, keyCode));

    /// <summary>Whether the key, or a button that stands for it, went down in this frame.</summary>
    public bool GetKeyDown(int keyCode) => keysDown.Contains(keyCode);

    /// <summary>Whether the key, or a key or button that stands for it, is held now.</summary>
    public bool GetKey(int keyCode)
    {
        foreach (var held in keysHeld)
        {
            if (held == keyCode || KeyFor(held) == keyCode)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The key that a gamepad button or a letter of WASD stands for, or 0.</summary>
    public static int KeyFor(int code) => code switch
    {
        KeyCode.GamepadSouth => KeyCode.Space,
        KeyCode.GamepadEast => KeyCode.Escape,
        KeyCode.GamepadStart => KeyCode.P,
        KeyCode.GamepadUp or KeyCode.W => KeyCode.Up,
        KeyCode.GamepadDown or KeyCode.S => KeyCode.Down,
        KeyCode.GamepadLeft or KeyCode.A => KeyCode.Left,
        KeyCode.GamepadRight or KeyCode.D => KeyCode.Right,
        _ => 0,
    };

    /// <summary>Whether a click on the button's centre would reach it now: it is enabled, active, and nothing
    /// lies over its centre.</summary>
    public bool CanPress(Button button)
    {
        if (!button.interactable || !button.gameObject.ActiveInHierarchy || button.gameObject.rectTransform is not { } rect)
        {
            return false;
        }

        var scene = button.gameObject.Scene;
        if (scene == null)
        {
            return false;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = scene.Engine.Camera.WorldToScreenPoint((corners[0] + corners[2]) * 0.5f);
        var screen = new Vector2(centre.X, centre.Y);
        var camera = scene.Engine.Camera;
        if (screen.X < 0 || screen.Y < 0 || screen.X > camera.PixelWidth || screen.Y > camera.PixelHeight)
        {
            return false;
        }

        return ButtonAt(HitTest(scene, screen)) == button;
    }

    /// <summary>Whether any pointer is down now.</summary>
    public bool AnyPointerDown => pointers.Count > 0;

    /// <summary>The topmost raycast-target graphic under a screen point, or null.</summary>
    public Graphic? HitTest(Scene scene, Vector2 screen)
    {
        var world = scene.Engine.Camera.ScreenToWorldPoint(new Vector3(screen, 0));
        hitScratch.Clear();
        foreach (var root in scene.Roots)
        {
            if (root.GetComponent<Canvas>() != null && root.ActiveSelf)
            {
                Collect(root, hitScratch);
            }
        }

        for (var i = hitScratch.Count - 1; i >= 0; i--)
        {
            var g = hitScratch[i];
            if (g.rect.Contains(world))
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>Forgets every queued event, held pointer and key: what a fresh engine starts with.</summary>
    internal void Clear()
    {
        queue.Clear();
        keysDown.Clear();
        keysHeld.Clear();
        pointers.Clear();
        stick = Vector2.Zero;
        LastDevice = default;
        FocusLost = false;
    }

    internal void Process(Scene scene)
    {
        keysDown.Clear();
        FocusLost = false;
        while (queue.Count > 0)
        {
            var e = queue.Dequeue();
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                    KeyWentDown(scene, e.KeyCode);
                    break;
                case InputEventKind.KeyUp:
                    KeyWentUp(scene, e.KeyCode);
                    break;
                case InputEventKind.Steer:
                    stick = e.Position.Length() > 1 ? Vector2.Normalize(e.Position) : e.Position;
                    if (stick != Vector2.Zero)
                    {
                        LastDevice = InputDevice.Gamepad;
                    }

                    break;
                case InputEventKind.FocusLost:
                    FocusLost = true;
                    LetGoOfKeys(scene);
                    break;
                case InputEventKind.PointerDown:
                    LastDevice = InputDevice.Mouse;
                    Down(scene, InView(scene, e));
                    break;
                case InputEventKind.PointerMove:
                    Move(InView(scene, e));
                    break;
                case InputEventKind.PointerUp:
                    Up(scene, InView(scene, e));
                    break;
            }
        }

        SteerGrab(scene);
    }

    private void KeyWentDown(Scene scene, int code)
    {
        LastDevice = KeyCode.IsGamepad(code) ? InputDevice.Gamepad : InputDevice.Keyboard;
        keysHeld.Add(code);
        keysDown.Add(code);
        var stands = KeyFor(code);
        if (stands != 0)
        {
            keysDown.Add(stands);
        }

        var key = stands != 0 ? stands : code;
        if (key == KeyCode.Space)
        {
            Grab(scene);
        }

        PressShortcuts(scene, key);
    }

    private void KeyWentUp(Scene scene, int code)
    {
        keysHeld.Remove(code);
        if ((code == KeyCode.Space || KeyFor(code) == KeyCode.Space) && !GetKey(KeyCode.Space))
        {
            LetGo(scene);
        }
    }

    // Keys whose release the window will not report once it has lost the focus count as let go.
    private void LetGoOfKeys(Scene scene)
    {
        keysHeld.Clear();
        stick = Vector2.Zero;
        LetGo(scene);
    }

    private void Grab(Scene scene)
    {
        if (pointers.ContainsKey(GrabPointerId) || GrabTarget is not { } target || !target.ActiveInHierarchy)
        {
            return;
        }

        var at = scene.Engine.Camera.WorldToScreenPoint(target.transform.Position);
        Down(scene, new InputEvent(InputEventKind.PointerDown, GrabPointerId, new Vector2(at.X, at.Y), 0), dragOnly: true);
    }

    private void LetGo(Scene scene)
    {
        if (pointers.TryGetValue(GrabPointerId, out var state))
        {
            var at = state.DragObject != null ? scene.Engine.Camera.WorldToScreenPoint(state.DragObject.transform.Position) : Vector3.Zero;
            Up(scene, new InputEvent(InputEventKind.PointerUp, GrabPointerId, new Vector2(at.X, at.Y), 0));
        }
    }

    // The grab pointer moves on from where the grabbed object stands, so a ship held back at the edge of the view
    // leaves it again as soon as it is steered the other way.
    private void SteerGrab(Scene scene)
    {
        if (!pointers.TryGetValue(GrabPointerId, out var state) || state.DragObject is not { } held)
        {
            return;
        }

        if (!held.ActiveInHierarchy)
        {
            LetGo(scene);
            return;
        }

        var keys = new Vector2(
            (GetKey(KeyCode.Right) ? 1 : 0) - (GetKey(KeyCode.Left) ? 1 : 0),
            (GetKey(KeyCode.Up) ? 1 : 0) - (GetKey(KeyCode.Down) ? 1 : 0));
        if (keys != Vector2.Zero)
        {
            keys = Vector2.Normalize(keys);
        }

        var direction = keys + stick;
        if (direction.Length() > 1)
        {
            direction = Vector2.Normalize(direction);
        }

        var dt = scene.Engine.Clock.DeltaTime;
        if (direction == Vector2.Zero || dt <= 0)
        {
            return;
        }

        var camera = scene.Engine.Camera;
        var from = camera.WorldToScreenPoint(held.transform.Position);
        var to = new Vector2(from.X, from.Y) + (direction * (camera.PixelWidth / SteerSecondsAcross) * dt);
        Move(InView(scene, new InputEvent(InputEventKind.PointerMove, GrabPointerId, to, 0)));
    }

    // Whatever sends a pointer (a backend, a script, a replay), its position is kept on the view: a point far outside
    // it, or no number at all, would carry whatever it drags out of reach for good.
    private static InputEvent InView(Scene scene, InputEvent e)
    {
        var camera = scene.Engine.Camera;
        var x = float.IsNaN(e.Position.X) ? 0f : Math.Clamp(e.Position.X, 0f, camera.PixelWidth);
        var y = float.IsNaN(e.Position.Y) ? 0f : Math.Clamp(e.Position.Y, 0f, camera.PixelHeight);
        return e with { Position = new Vector2(x, y) };
    }

    private void PressShortcuts(Scene scene, int key)
    {
        buttonScratch.Clear();
        foreach (var root in scene.Roots)
        {
            if (root.GetComponent<Canvas>() != null)
            {
                CollectShortcuts(root, key, buttonScratch);
            }
        }

        foreach (var button in buttonScratch)
        {
            if (CanPress(button))
            {
                button.Click();
            }
        }
    }

    private static void CollectShortcuts(GameObject obj, int key, List<Button> into)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        var button = obj.GetComponent<Button>();
        if (button != null && button.shortcutKey == key)
        {
            into.Add(button);
        }

        foreach (var child in obj.transform.children)
        {
            CollectShortcuts(child.gameObject, key, into);
        }
    }

    // The first button on the way up from a graphic, or null.
    private static Button? ButtonAt(Graphic? hit)
    {
        for (var t = hit?.transform; t != null; t = t.Parent)
        {
            var button = t.gameObject.GetComponent<Button>();
            if (button != null)
            {
                return button;
            }
        }

        return null;
    }

    private void Down(Scene scene, InputEvent e, bool dragOnly = false)
    {
        if (pointers.ContainsKey(e.PointerId))
        {
            Up(scene, e with { Kind = InputEventKind.PointerUp });
        }

        var state = new PointerState();
        var hit = HitTest(scene, e.Position);
        if (!dragOnly)
        {
            pointers[e.PointerId] = state;
        }

        if (hit == null)
        {
            return;
        }

        for (var t = hit.transform; t != null; t = t.Parent)
        {
            var obj = t.gameObject;
            var button = obj.GetComponent<Button>();
            if (button != null)
            {
                if (button.interactable && !dragOnly)
                {
                    state.Button = button;
                    button.IsPressed = true;
                }

                return;
            }

            if (HasDragHooks(obj))
            {
                state.DragObject = obj;
                pointers[e.PointerId] = state;
                var pe = new PointerEvent(e.PointerId, e.Position);
                foreach (var b in DragBehaviours(obj))
                {
                    if (b.gameObject.ActiveInHierarchy)
                    {
                        b.CallDragBegin(pe);
                    }
                }

                return;
            }
        }
    }

    private void Move(InputEvent e)
    {
        if (!pointers.TryGetValue(e.PointerId, out var state) || state.DragObject == null)
        {
            return;
        }

        var pe = new PointerEvent(e.PointerId, e.Position);
        foreach (var b in DragBehaviours(state.DragObject))
        {
            if (b.gameObject.ActiveInHierarchy)
            {
                b.CallDragMove(pe);
            }
        }
    }

    private void Up(Scene scene, InputEvent e)
    {
        if (!pointers.Remove(e.PointerId, out var state))
        {
            return;
        }

        if (state.DragObject != null)
        {
            var pe = new PointerEvent(e.PointerId, e.Position);
            foreach (var b in DragBehaviours(state.DragObject))
            {
                if (b.gameObject.ActiveInHierarchy)
                {
                    b.CallDragEnd(pe);
                }
            }
        }

        if (state.Button != null)
        {
            state.Button.IsPressed = false;
            var hit = HitTest(scene, e.Position);
            for (var t = hit?.transform; t != null; t = t.Parent)
            {
                var button = t.gameObject.GetComponent<Button>();
                if (button != null)
                {
                    if (button == state.Button)
                    {
                        button.Click();
                    }

                    break;
                }
            }
        }
    }

    private static bool HasDragHooks(GameObject obj)
    {
        foreach (var c in obj.components)
        {
            if (c is Behaviour b && (HookTable.For(b.GetType()) & HookTable.Hooks.Drag) != 0)
            {
                return true;
            }
        }

        return false;
    }

    private List<Behaviour> DragBehaviours(GameObject obj)
    {
        dragScratch.Clear();
        foreach (var c in obj.components)
        {
            if (c is Behaviour b && (HookTable.For(b.GetType()) & HookTable.Hooks.Drag) != 0)
            {
                dragScratch.Add(b);
            }
        }

        return dragScratch;
    }

    private static void Collect(GameObject obj, List<Graphic> into)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        foreach (var c in obj.components)
        {
            if (c is Graphic g && g.RaycastTarget)
            {
                into.Add(g);
            }
        }

        foreach (var child in obj.transform.children)
        {
            Collect(child.gameObject, into);
        }
    }

    private sealed class PointerState
    {
        public Button? Button { get; set; }

        public GameObject? DragObject { get; set; }
    }
}
