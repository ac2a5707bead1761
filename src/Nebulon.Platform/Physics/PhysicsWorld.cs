namespace Nebulon.Platform;

using System.Numerics;

/// <summary>
/// Moves the bodies and reports contacts. Each frame the frame's game time is split into equal sub-steps no longer
/// than the physics step, so motion is smooth at any refresh rate and a fast bullet cannot pass through a rock; at
/// time scale 0 nothing moves and no contact begins. After each sub-step the overlaps that began are reported once,
/// to the behaviours of both objects.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameClock clock;
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly HashSet<long> overlaps = new();
    private readonly HashSet<long> current = new();
    private readonly List<(Collider A, Collider B)> begun = new();
    private readonly uint[] layerMasks = new uint[32];
    private int nextId = 1;

    internal PhysicsWorld(GameClock clock)
    {
        this.clock = clock;
        Array.Fill(layerMasks, uint.MaxValue);
    }

    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    /// <summary>Stops two layers from touching each other (bullets do not hit bullets).</summary>
    public void IgnoreLayers(int a, int b, bool ignore = true)
    {
        if (ignore)
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }
        else
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
    }

    public bool LayersTouch(int a, int b) => (layerMasks[a] & (1u << b)) != 0;

    internal void AddBody(Rigidbody2D body)
    {
        if (body.worldIndex < 0)
        {
            body.worldIndex = bodies.Count;
            bodies.Add(body);
        }
    }

    internal void RemoveBody(Rigidbody2D body)
    {
        var i = body.worldIndex;
        if (i < 0)
        {
            return;
        }

        var last = bodies[^1];
        bodies[i] = last;
        last.worldIndex = i;
        bodies.RemoveAt(bodies.Count - 1);
        body.worldIndex = -1;
    }

    internal void AddCollider(Collider c)
    {
        if (c.registered)
        {
            return;
        }

        c.registered = true;
        c.id = nextId++;
        colliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered)
        {
            return;
        }

        c.registered = false;
        colliders.Remove(c);
    }

    internal void ColliderEnabledChanged(Collider c)
    {
        // Nothing to do: a disabled collider is simply left out of the next overlap test, so enabling it while it
        // overlaps something begins a new contact.
    }

    /// <summary>Advances the world by <paramref name="gameDelta"/> seconds of game time.</summary>
    internal void Step(float gameDelta)
    {
        if (gameDelta <= 0f)
        {
            return;
        }

        var step = clock.PhysicsStep > 0 ? clock.PhysicsStep : 1f / 60f;
        var n = Math.Max(1, (int)MathF.Ceiling((gameDelta / step) - 1e-4f));
        var h = gameDelta / n;
        for (var i = 0; i < n; i++)
        {
            Integrate(h);
            DetectAndReport();
        }
    }

    private void Integrate(float h)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var t = body.transform;
            var v = body.velocity;
            if (v != Vector2.Zero)
            {
                var p = t.Position;
                t.Position = new Vector3(p.X + (v.X * h), p.Y + (v.Y * h), p.Z);
            }

            if (body.angularVelocity != 0)
            {
                t.LocalRotation += body.angularVelocity * h;
            }
        }
    }

    private void DetectAndReport()
    {
        current.Clear();
        begun.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (!a.Enabled)
            {
                continue;
            }

            a.GetWorldShape(out var a0, out var a1, out var ar);
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var b = colliders[j];
                if (!b.Enabled || !LayersTouch(a.gameObject.layer, b.gameObject.layer) || a.gameObject == b.gameObject)
                {
                    continue;
                }

                b.GetWorldShape(out var b0, out var b1, out var br);
                if (ShapeMath.SegmentSegmentDistanceSquared(a0, a1, b0, b1) <= (ar + br) * (ar + br))
                {
                    var key = Key(a, b);
                    current.Add(key);
                    if (!overlaps.Contains(key))
                    {
                        begun.Add((a, b));
                    }
                }
            }
        }

        overlaps.Clear();
        overlaps.UnionWith(current);
        for (var i = 0; i < begun.Count; i++)
        {
            var (a, b) = begun[i];
            if (!a.IsLive || !b.IsLive)
            {
                continue;
            }

            var trigger = a.isTrigger || b.isTrigger;
            Report(a, b, trigger);
            if (a.IsLive && b.IsLive)
            {
                Report(b, a, trigger);
            }
        }
    }

    private static void Report(Collider self, Collider other, bool trigger)
    {
        var comps = self.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.gameObject.ActiveInHierarchy && !self.gameObject.IsDestroyed)
            {
                if (trigger)
                {
                    b.CallTriggerContact(other);
                }
                else
                {
                    b.CallSolidContact(other);
                }

                if (!other.IsLive || !self.IsLive)
                {
                    return;
                }
            }
        }
    }

    private static long Key(Collider a, Collider b)
    {
        var x = Math.Min(a.id, b.id);
        var y = Math.Max(a.id, b.id);
        return ((long)x << 32) | (uint)y;
    }
}
