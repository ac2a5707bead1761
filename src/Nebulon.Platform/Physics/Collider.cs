namespace Nebulon.Platform;

using System.Numerics;

/// <summary>A 2D collider. Its shape follows the object's world position, rotation and scale. A contact begins when
/// two enabled colliders of active objects start to overlap; it is a trigger contact when either is a trigger.</summary>
public abstract class Collider : Component
{
    private bool enabled = true;

    // The id names the collider in the pair keys. It is renewed whenever the collider leaves or rejoins the contact
    // tests, so an overlap that goes on across a disable and enable counts as a new one.
    internal int id;
    internal bool registered;
    internal bool inBroadPhase;

    /// <summary>Whether the collider takes part in contacts. Enabling it while it overlaps something begins a contact.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            gameObject?.Scene?.Engine.Physics.ColliderEnabledChanged(this);
        }
    }

    public bool isTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Whether the collider is live in the physics world now.</summary>
    public bool IsLive => registered && enabled && !gameObject.IsDestroyed;

    /// <summary>Works out the shape in world space: a segment from <paramref name="a"/> to <paramref name="b"/>
    /// swept by <paramref name="radius"/> (a circle when the two ends meet).</summary>
    public void GetWorldShape(out Vector2 a, out Vector2 b, out float radius) => GetWorldShape(transform, out a, out b, out radius);

    /// <summary>The same, from the object's transform <paramref name="t"/> that the caller keeps at hand.</summary>
    internal abstract void GetWorldShape(Transform t, out Vector2 a, out Vector2 b, out float radius);

    protected internal override void OnActiveChanged(bool active)
    {
        var world = gameObject.Scene?.Engine.Physics;
        if (world == null)
        {
            return;
        }

        if (active)
        {
            world.AddCollider(this);
        }
        else
        {
            world.RemoveCollider(this);
        }
    }

    protected internal override Component CloneFor(GameObject owner)
    {
        var copy = (Collider)base.CloneFor(owner);
        copy.registered = false;
        copy.inBroadPhase = false;
        copy.id = 0;
        return copy;
    }
}
