namespace Nebulon.Platform;

using System.Numerics;

/// <summary>
/// Moves the bodies and reports contacts. Each frame the frame's game time is split into equal sub-steps no longer
/// than the physics step, so motion is smooth at any refresh rate and a fast bullet cannot pass through a rock; at
/// time scale 0 nothing moves and no contact begins. After each sub-step's motion every collider's shape is taken
/// afresh from its object's transform (so an object the game moves by hand is seen where it is now), and the overlaps
/// that began are reported once, to the behaviours of both objects.
/// <para>Pairs are found by sort and sweep on x: the colliders sit in one array kept sorted by the left edge of their
/// bounds. Things in this game mostly move up and down, so the order barely changes from one sub-step to the next
/// and an insertion sort puts it right in close to linear time. The step allocates nothing once its buffers have
/// grown to the scene's size.</para>
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameClock clock;
    private readonly List<Rigidbody2D> bodies = new();
    private readonly uint[] layerMasks = new uint[32];
    private ColliderProxy[] proxies = new ColliderProxy[64];
    private int proxyCount;
    private int colliderCount;
    private bool removedSinceSweep;
    private HashSet<long> overlaps = new();
    private HashSet<long> current = new();
    private ContactPair[] begun = new ContactPair[32];
    private int begunCount;
    private int nextId = 1;

    internal PhysicsWorld(GameClock clock)
    {
        this.clock = clock;
        Array.Fill(layerMasks, uint.MaxValue);
    }

    public int BodyCount => bodies.Count;

    /// <summary>Colliders of active objects, enabled or not.</summary>
    public int ColliderCount => colliderCount;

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
        colliderCount++;
        if (c.inBroadPhase)
        {
            // Removed and added again before the sweep dropped it: its slot is still there.
            return;
        }

        c.inBroadPhase = true;
        if (proxyCount == proxies.Length)
        {
            Array.Resize(ref proxies, proxies.Length * 2);
        }

        // A new collider goes in at the end with empty bounds; the next sub-step measures it and sorts it into place.
        proxies[proxyCount++] = new ColliderProxy { Collider = c, Owner = c.gameObject, MinX = float.MaxValue };
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered)
        {
            return;
        }

        c.registered = false;
        c.id = nextId++;
        colliderCount--;
        removedSinceSweep = true;
    }

    internal void ColliderEnabledChanged(Collider c)
    {
        // A fresh id drops the collider's overlaps: the ones that began in this sub-step are not reported, and
        // enabling it while it overlaps something begins a new contact.
        if (c.registered)
        {
            c.id = nextId++;
        }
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
            Sweep();
            Report();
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

    /// <summary>Finds this sub-step's overlaps; those not there in the previous sub-step go to the begun list.</summary>
    private void Sweep()
    {
        if (removedSinceSweep)
        {
            Compact();
        }

        Measure();
        SortByLeftEdge();
        current.Clear();
        begunCount = 0;
        var items = proxies;
        var count = proxyCount;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref items[i];
            if (!p.Enabled)
            {
                continue;
            }

            var maxX = p.MaxX;
            for (var j = i + 1; j < count; j++)
            {
                ref var q = ref items[j];
                if (q.MinX > maxX)
                {
                    break;
                }

                if (!q.Enabled || (p.Mask & (1u << q.Layer)) == 0 || q.MinY > p.MaxY || q.MaxY < p.MinY ||
                    p.Owner == q.Owner)
                {
                    continue;
                }

                var reach = p.Radius + q.Radius;
                if (ShapeMath.SegmentSegmentDistanceSquared(p.A, p.B, q.A, q.B) > reach * reach)
                {
                    continue;
                }

                var key = p.Id < q.Id ? ((long)p.Id << 32) | (uint)q.Id : ((long)q.Id << 32) | (uint)p.Id;
                current.Add(key);
                if (!overlaps.Contains(key))
                {
                    if (begunCount == begun.Length)
                    {
                        Array.Resize(ref begun, begun.Length * 2);
                    }

                    begun[begunCount++] = new ContactPair(p.Collider, p.Id, q.Collider, q.Id);
                }
            }
        }

        (overlaps, current) = (current, overlaps);
    }

    /// <summary>Drops the slots of colliders that left, keeping the order of the rest.</summary>
    private void Compact()
    {
        removedSinceSweep = false;
        var kept = 0;
        for (var i = 0; i < proxyCount; i++)
        {
            var c = proxies[i].Collider;
            if (!c.registered)
            {
                c.inBroadPhase = false;
                continue;
            }

            proxies[kept++] = proxies[i];
        }

        Array.Clear(proxies, kept, proxyCount - kept);
        proxyCount = kept;
    }

    /// <summary>Takes every collider's shape and bounds from its object as it stands now.</summary>
    private void Measure()
    {
        for (var i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            var c = p.Collider;
            p.Id = c.id;
            p.Enabled = c.Enabled;
            if (!p.Enabled)
            {
                // Left where it was: the sweep skips it, and the sort has nothing to move.
                continue;
            }

            c.GetWorldShape(out var a, out var b, out var r);
            p.A = a;
            p.B = b;
            p.Radius = r;
            p.MinX = MathF.Min(a.X, b.X) - r;
            p.MaxX = MathF.Max(a.X, b.X) + r;
            p.MinY = MathF.Min(a.Y, b.Y) - r;
            p.MaxY = MathF.Max(a.Y, b.Y) + r;
            if (!float.IsFinite(p.MinX + p.MaxX + p.MinY + p.MaxY))
            {
                // A shape thrown to infinity (or NaN) by the game touches nothing, and must not upset the order.
                p.Enabled = false;
                p.MinX = float.MaxValue;
                continue;
            }

            var layer = c.gameObject.layer & 31;
            p.Layer = layer;
            p.Mask = layerMasks[layer];
        }
    }

    /// <summary>Insertion sort on the left edge: the array is nearly sorted already, so this is close to linear.
    /// It is stable, so colliders with equal edges keep their order and the contact order is the same every run.</summary>
    private void SortByLeftEdge()
    {
        var items = proxies;
        for (var i = 1; i < proxyCount; i++)
        {
            var key = items[i].MinX;
            if (items[i - 1].MinX <= key)
            {
                continue;
            }

            var moving = items[i];
            var j = i - 1;
            while (j >= 0 && items[j].MinX > key)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = moving;
        }
    }

    private void Report()
    {
        for (var i = 0; i < begunCount; i++)
        {
            var pair = begun[i];
            var a = pair.A;
            var b = pair.B;
            if (!StillIn(a, pair.IdA) || !StillIn(b, pair.IdB))
            {
                continue;
            }

            var trigger = a.isTrigger || b.isTrigger;
            Report(a, pair.IdA, b, pair.IdB, trigger);
            if (StillIn(a, pair.IdA) && StillIn(b, pair.IdB))
            {
                Report(b, pair.IdB, a, pair.IdA, trigger);
            }
        }

        // Let the colliders of the pairs go, so a destroyed object is not kept alive by the buffer.
        Array.Clear(begun, 0, begunCount);
        begunCount = 0;
    }

    /// <summary>Whether the collider is still in the contact tests as it was when the overlap was found.</summary>
    private static bool StillIn(Collider c, int id) => c.id == id && c.IsLive;

    private static void Report(Collider self, int selfId, Collider other, int otherId, bool trigger)
    {
        var comps = self.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b)
            {
                continue;
            }

            if (trigger)
            {
                b.CallTriggerContact(other);
            }
            else
            {
                b.CallSolidContact(other);
            }

            if (!StillIn(self, selfId) || !StillIn(other, otherId))
            {
                return;
            }
        }
    }
}
