namespace Nebulon.Platform;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a transform and attached components. An object that is not
/// in a scene is a template: it is cloned into a scene, never run itself.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();

    public GameObject(string name, bool isRect = false)
    {
        this.name = name;
        transform = isRect ? new RectTransform(this) : new Transform(this);
    }

    public string name { get; set; }

    public string tag { get; set; } = "Untagged";

    /// <summary>Contact layer (0 to 31); the physics world decides which layers touch.</summary>
    public int layer { get; set; }

    public Transform transform { get; }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The scene the object runs in, or null for a template.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsTemplate => Scene == null;

    public bool IsDestroyed { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and every parent active too.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.Parent)
            {
                if (!t.gameObject.ActiveSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string value) => tag == value;

    /// <summary>Adds a component. On a template this is authoring; on a live object the component joins the scene at once.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        return AddComponent(new T());
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        component.gameObject = this;
        components.Add(component);
        Scene?.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or, depth first, its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene != null)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject.ActiveSelf)
            {
                continue;
            }

            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }

        foreach (var child in transform.children)
        {
            child.gameObject.GetComponentsInChildren(results);
        }
    }

    /// <summary>Sets the active flag. Running objects get their activation or deactivation hooks at once.</summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed)
        {
            return;
        }

        if (Scene == null)
        {
            ActiveSelf = value;
            return;
        }

        var before = ActiveInHierarchy;
        ActiveSelf = value;
        var after = ActiveInHierarchy;
        if (before != after)
        {
            Scene.ActivationChanged(this, after);
        }
    }

    /// <summary>Takes the object (with its children) out of the scene at once: its deactivation hooks run, its
    /// routines and delayed calls end, and it gets no further contacts.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (Scene == null)
        {
            IsDestroyed = true;
            return;
        }

        Scene.DestroyObject(this);
    }

    internal void SetActiveSelfSilently(bool value) => ActiveSelf = value;

    public override string ToString() => name;
}
