namespace Nebulon.Platform;

using System.Numerics;

/// <summary>
/// Turns raw pointer and key events into what the game sees: drags that begin on an interface rectangle whose
/// object has drag hooks (begin, move, end), button clicks (press and release on the same enabled button), and
/// the keys that went down this frame. Presses go to the topmost raycast-target graphic under the pointer.
/// </summary>
public sealed class InputSystem
{
    private readonly Queue<InputEvent> queue = new();
    private readonly HashSet<int> keysDown = new();
    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly List<Graphic> hitScratch = new();
    private readonly List<Behaviour> dragScratch = new();

    internal InputSystem()
    {
    }

    /// <summary>Raised for every event that enters the engine, in order, before it is queued: where a replay
    /// recorder listens, whatever the event came from (mouse, keys, a pad, a script, a test).</summary>
    public event Action<InputEvent>? Sent;

    /// <summary>Queues an event for the next input step; this is the one door input comes in by.</summary>
    public void Send(InputEvent e)
    {
        Sent?.Invoke(e);
        queue.Enqueue(e);
    }

    public void PointerDown(Vector2 screen, int pointerId = 0) => Send(new InputEvent(InputEventKind.PointerDown, pointerId, screen, 0));

    public void PointerMove(Vector2 screen, int pointerId = 0) => Send(new InputEvent(InputEventKind.PointerMove, pointerId, screen, 0));

    public void PointerUp(Vector2 screen, int pointerId = 0) => Send(new InputEvent(InputEventKind.PointerUp, pointerId, screen, 0));

    public void KeyDown(int keyCode) => Send(new InputEvent(InputEventKind.KeyDown, 0, default, keyCode));

    /// <summary>Whether the key went down in this frame.</summary>
    public bool GetKeyDown(int keyCode) => keysDown.Contains(keyCode);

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
        pointers.Clear();
    }

    internal void Process(Scene scene)
    {
        keysDown.Clear();
        while (queue.Count > 0)
        {
            var e = queue.Dequeue();
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                    keysDown.Add(e.KeyCode);
                    break;
                case InputEventKind.PointerDown:
                    Down(scene, e);
                    break;
                case InputEventKind.PointerMove:
                    Move(e);
                    break;
                case InputEventKind.PointerUp:
                    Up(scene, e);
                    break;
            }
        }
    }

    private void Down(Scene scene, InputEvent e)
    {
        if (pointers.ContainsKey(e.PointerId))
        {
            Up(scene, e with { Kind = InputEventKind.PointerUp });
        }

        var state = new PointerState();
        pointers[e.PointerId] = state;
        var hit = HitTest(scene, e.Position);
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
                if (button.interactable)
                {
                    state.Button = button;
                    button.IsPressed = true;
                }

                return;
            }

            if (HasDragHooks(obj))
            {
                state.DragObject = obj;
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
