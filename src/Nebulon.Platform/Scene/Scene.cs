namespace Nebulon.Platform;

using System.Numerics;

/// <summary>
/// The running scene: its root objects, the behaviours that take frame hooks, the routines and delayed calls, and
/// the registries that the engine's systems walk. Lists are never changed while they are walked: adds and removes
/// made during a walk are applied when it ends.
/// </summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    private readonly UpdateList<Behaviour> frameBehaviours = new();
    private readonly Stack<List<Component>> listPool = new();
    private readonly List<Behaviour> firstFrameQueue = new();
    private readonly List<Behaviour> firstFrameBatch = new();
    private Dictionary<object, object>? spareCloneMap;

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Scheduler = new Scheduler(engine.Clock);
    }

    public Engine Engine { get; }

    public string Name { get; }

    public IReadOnlyList<GameObject> Roots => roots;

    internal Scheduler Scheduler { get; }

    internal bool Unloaded { get; private set; }

    /// <summary>Finds a live object by name anywhere in the scene (depth first), or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in roots)
        {
            var found = FindIn(root, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds authored objects to the scene as one load: every object joins first, then the creation and
    /// activation hooks run object by object in hierarchy order.</summary>
    public void Load(params GameObject[] newRoots)
    {
        foreach (var root in newRoots)
        {
            if (root.transform.Parent != null)
            {
                throw new InvalidOperationException($"'{root.name}' is not a root object.");
            }

            Attach(root);
            roots.Add(root);
        }

        foreach (var root in newRoots)
        {
            RunJoinHooks(root);
        }
    }

    /// <summary>Clones a template at a world position with a rotation about z (degrees), with no parent.</summary>
    public GameObject Clone(GameObject template, Vector3 position, float rotation = 0f)
    {
        var copy = CloneHierarchy(template);
        copy.transform.LocalPosition = position;
        copy.transform.LocalRotation = rotation;
        Attach(copy);
        roots.Add(copy);
        RunJoinHooks(copy);
        return copy;
    }

    /// <summary>Clones a template as a child of <paramref name="parent"/>, keeping the template's local placement.</summary>
    public GameObject Clone(GameObject template, Transform parent)
    {
        var copy = CloneHierarchy(template);
        var local = copy.transform.LocalPosition;
        var rect = copy.transform as RectTransform;
        var anchored = rect?.AnchoredPosition3D ?? default;
        copy.transform.SetParent(parent, worldPositionStays: false);
        if (rect != null)
        {
            rect.AnchoredPosition3D = anchored;
        }
        else
        {
            copy.transform.LocalPosition = local;
        }

        Attach(copy);
        RunJoinHooks(copy);
        return copy;
    }

    internal void ComponentAdded(Component component)
    {
        component.OnAttached();
        if (component.gameObject.ActiveInHierarchy)
        {
            component.OnActiveChanged(true);
            if (component is Behaviour b)
            {
                Activate(b);
            }
        }
    }

    internal void ActivationChanged(GameObject obj, bool active)
    {
        // Collect first: the hooks may change the hierarchy under us. The lists are pooled, since a blinking
        // picture changes its active flag several times a second.
        var comps = RentList();
        CollectChanged(obj, active, comps);
        foreach (var c in comps)
        {
            c.OnActiveChanged(active);
        }

        foreach (var c in comps)
        {
            // A hook that ran before this one may have destroyed the object or flipped it back.
            if (c is not Behaviour b || b.gameObject.IsDestroyed || b.gameObject.ActiveInHierarchy != active)
            {
                continue;
            }

            if (active)
            {
                Activate(b);
            }
            else
            {
                Deactivate(b);
            }
        }

        ReturnList(comps);
    }

    private List<Component> RentList() => listPool.Count > 0 ? listPool.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        listPool.Push(list);
    }

    internal void ReparentedInScene(GameObject obj, bool wasActive)
    {
        if (obj.transform.Parent == null)
        {
            if (!roots.Contains(obj))
            {
                roots.Add(obj);
            }
        }
        else
        {
            roots.Remove(obj);
        }

        var now = obj.ActiveInHierarchy;
        if (now != wasActive)
        {
            ActivationChanged(obj, now);
        }
    }

    internal void DestroyObject(GameObject obj)
    {
        var wasActive = obj.ActiveInHierarchy;
        var comps = RentList();
        obj.GetComponentsInChildren(comps);
        if (wasActive)
        {
            foreach (var c in comps)
            {
                if (c.gameObject.ActiveInHierarchy)
                {
                    c.OnActiveChanged(false);
                    if (c is Behaviour b)
                    {
                        Deactivate(b);
                    }
                }
            }
        }

        MarkDestroyed(obj);
        foreach (var c in comps)
        {
            if (c is Behaviour b)
            {
                b.StopAllRoutines();
            }

            c.OnDetached();
        }

        if (obj.transform.Parent != null)
        {
            obj.transform.Parent.children.Remove(obj.transform);
        }
        else
        {
            roots.Remove(obj);
        }

        ReturnList(comps);
    }

    /// <summary>Runs the first-frame hooks of behaviours that have not had theirs.</summary>
    internal void RunFirstFrameHooks()
    {
        if (firstFrameQueue.Count == 0)
        {
            return;
        }

        firstFrameBatch.AddRange(firstFrameQueue);
        firstFrameQueue.Clear();
        foreach (var b in firstFrameBatch)
        {
            b.firstFrameQueued = false;
            if (b.firstFrameDone || b.gameObject.IsDestroyed)
            {
                continue;
            }

            if (!b.gameObject.ActiveInHierarchy)
            {
                // It gets its first frame once it is active again.
                continue;
            }

            b.firstFrameDone = true;
            b.CallFirstFrame();
        }

        firstFrameBatch.Clear();
    }

    internal void RunFrameHooks()
    {
        frameBehaviours.BeginWalk();
        var items = frameBehaviours.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var b = items[i];
            if (frameBehaviours.IsRemoved(b) || !b.firstFrameDone)
            {
                continue;
            }

            b.CallFrame();
        }

        frameBehaviours.EndWalk();
    }

    internal void Unload()
    {
        Unloaded = true;
        while (roots.Count > 0)
        {
            // A destroyed object that was put back at the root would otherwise be asked to go forever.
            var last = roots[^1];
            if (last.IsDestroyed)
            {
                roots.RemoveAt(roots.Count - 1);
            }
            else
            {
                last.Destroy();
            }
        }

        Scheduler.Clear();
    }

    private static GameObject? FindIn(GameObject obj, string name)
    {
        if (obj.name == name)
        {
            return obj;
        }

        foreach (var c in obj.transform.children)
        {
            var found = FindIn(c.gameObject, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectChanged(GameObject obj, bool active, List<Component> into)
    {
        // Children whose own flag is off were inactive before and stay so: skip them.
        if (!obj.ActiveSelf && active)
        {
            return;
        }

        into.AddRange(obj.components);
        foreach (var child in obj.transform.children)
        {
            if (child.gameObject.ActiveSelf)
            {
                CollectChanged(child.gameObject, active, into);
            }
        }
    }

    private static void MarkDestroyed(GameObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.transform.children)
        {
            MarkDestroyed(c.gameObject);
        }
    }

    private void Attach(GameObject obj)
    {
        obj.Scene = this;
        foreach (var c in obj.components)
        {
            c.OnAttached();
        }

        foreach (var child in obj.transform.children)
        {
            Attach(child.gameObject);
        }
    }

    private void RunJoinHooks(GameObject root)
    {
        // A clone placed under an inactive parent waits, like any inactive object, for its first activation.
        if (!root.ActiveInHierarchy)
        {
            return;
        }

        var comps = RentList();
        CollectActive(root, comps);
        foreach (var c in comps)
        {
            c.OnActiveChanged(true);
        }

        foreach (var c in comps)
        {
            if (c is Behaviour b && !b.gameObject.IsDestroyed && b.gameObject.ActiveInHierarchy)
            {
                Activate(b);
            }
        }

        ReturnList(comps);
    }

    private static void CollectActive(GameObject obj, List<Component> into)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        into.AddRange(obj.components);
        foreach (var child in obj.transform.children)
        {
            CollectActive(child.gameObject, into);
        }
    }

    private void Activate(Behaviour b)
    {
        if (!b.created)
        {
            b.created = true;
            b.CallCreate();
            if (b.gameObject.IsDestroyed || !b.gameObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (b.activeHookDone)
        {
            return;
        }

        // Registered before the hook runs, so an activation hook that deactivates or destroys its own object
        // takes the behaviour out again instead of leaving it with frame hooks.
        b.activeHookDone = true;
        var hooks = HookTable.For(b.GetType());
        if ((hooks & HookTable.Hooks.Frame) != 0)
        {
            frameBehaviours.Add(b);
        }

        if (!b.firstFrameDone && !b.firstFrameQueued)
        {
            b.firstFrameQueued = true;
            firstFrameQueue.Add(b);
        }

        b.CallActivate();
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.activeHookDone)
        {
            return;
        }

        b.activeHookDone = false;
        b.StopAllRoutines();
        frameBehaviours.Remove(b);
        b.CallDeactivate();
        b.StopAllRoutines();
    }

    private GameObject CloneHierarchy(GameObject template)
    {
        // The map from originals to copies is kept for the next clone (a game clones a bullet or a spark every few
        // frames); a clone made while another is being made gets a map of its own.
        var map = spareCloneMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        spareCloneMap = null;
        try
        {
            var copy = CopyObject(template, null, map);
            foreach (var pair in map)
            {
                if (pair.Value is Component c)
                {
                    CloneFields.Remap(c, map);
                }
            }

            return copy;
        }
        finally
        {
            map.Clear();
            spareCloneMap = map;
        }
    }

    private static GameObject CopyObject(GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        var isRect = source.transform is RectTransform;
        var copy = new GameObject(source.name, isRect) { tag = source.tag, layer = source.layer };
        copy.SetActiveSelfSilently(source.ActiveSelf);
        map[source] = copy;
        map[source.transform] = copy.transform;
        if (source.transform is RectTransform sr && copy.transform is RectTransform cr)
        {
            cr.AnchorMin = sr.AnchorMin;
            cr.AnchorMax = sr.AnchorMax;
            cr.Pivot = sr.Pivot;
            cr.SizeDelta = sr.SizeDelta;
        }

        copy.transform.LocalRotation = source.transform.LocalRotation;
        copy.transform.LocalScale = source.transform.LocalScale;
        if (parent != null)
        {
            copy.transform.SetParent(parent, worldPositionStays: false);
        }

        if (source.transform is RectTransform sr2 && copy.transform is RectTransform cr2)
        {
            cr2.AnchoredPosition3D = sr2.AnchoredPosition3D;
        }
        else
        {
            copy.transform.LocalPosition = source.transform.LocalPosition;
        }

        foreach (var c in source.components)
        {
            var cc = c.CloneFor(copy);
            copy.components.Add(cc);
            map[c] = cc;
        }

        foreach (var child in source.transform.children)
        {
            CopyObject(child.gameObject, copy.transform, map);
        }

        return copy;
    }
}
