namespace Nebulon.Platform;

using System.Numerics;

/// <summary>A 2D body moved by the physics step: velocity in world units per second and angular velocity in degrees
/// per second. No forces and no collision response: a body keeps the velocity the game gives it.</summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 velocity { get; set; }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity { get; set; }

    internal int worldIndex = -1;

    protected internal override void OnActiveChanged(bool active)
    {
        var world = gameObject.Scene?.Engine.Physics;
        if (world == null)
        {
            return;
        }

        if (active)
        {
            world.AddBody(this);
        }
        else
        {
            world.RemoveBody(this);
        }
    }

    protected internal override Component CloneFor(GameObject owner)
    {
        var copy = (Rigidbody2D)base.CloneFor(owner);
        copy.worldIndex = -1;
        return copy;
    }
}
