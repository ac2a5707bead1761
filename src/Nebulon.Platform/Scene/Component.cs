namespace Nebulon.Platform;

/// <summary>Anything attached to a scene object: behaviours, bodies, colliders, sprites, controls.</summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    /// <summary>The engine that runs this component's scene; only valid once the object is in a scene.</summary>
    public Engine Engine => gameObject.Scene?.Engine ?? throw new InvalidOperationException($"'{gameObject.name}' is not in a scene.");

    /// <summary>Makes a copy for a clone of the object. Fields are copied as they are; references into the cloned
    /// hierarchy are redirected to the copies afterwards. Override to deep-copy private working state.</summary>
    protected internal virtual Component CloneFor(GameObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy.gameObject = owner;
        return copy;
    }

    /// <summary>Called when the object joins a running scene (load or clone), before any behaviour hook.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the object leaves the scene for good.</summary>
    protected internal virtual void OnDetached()
    {
    }

    /// <summary>Called each time the object becomes active or inactive in the scene.</summary>
    protected internal virtual void OnActiveChanged(bool active)
    {
    }
}
