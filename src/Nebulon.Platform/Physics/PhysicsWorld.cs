namespace Nebulon.Platform;

using System.Numerics;
using System.Runtime.CompilerServices;

/// <summary>Moves the bodies in sub-steps and reports the contacts that begin, once each, to both objects' behaviours;
/// pairs are found in a uniform grid laid over the colliders' bounds (see the cell constants below). How and why is written down in docs/architecture.md
/// ("Contacts").</summary>
public sealed class PhysicsWorld
{
    // The grid the pairs are found in: cells of one world unit laid over the bounds of the colliders each sub-step,
    // so a field that spreads out gets more cells rather than fuller ones. Past MaxCells the cells grow instead.
    private const float BaseCellSize = 1f;
    private const int MaxCells = 16384;

    private readonly GameClock clock;
    private readonly List<Rigidbody2D> bodies = new();
    private readonly uint[] layerMasks = new uint[32];
    private readonly int[] slotOfLayer = new int[32];
    private readonly int[] layerOfSlot = new int[32];
    private readonly bool[] slotsTouch = new bool[32 * 32];
    private ColliderProxy[] proxies = new ColliderProxy[64];
    private int proxyCount;
    private int colliderCount;
    private bool removedSinceSweep;
    private HashSet<long> overlaps = new();
    private HashSet<long> current = new();
    private ContactPair[] begun = new ContactPair[32];
    private Int128[] begunOrder = new Int128[32];
    private int[] bucketStart = [];
    private int[] cellEntries = [];
    private uint presentLayers;
    private int slotCount;
    private int begunCount;
    private int nextId = 1;
    private float cellSize = BaseCellSize;
    private float gridLeft;
    private float gridBottom;
    private int gridColumns = 1;
    private int gridRows = 1;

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

        // A new collider goes in at the end; the next sub-step measures it.
        proxies[proxyCount++] = new ColliderProxy { Collider = c, Owner = c.gameObject };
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

    /// <summary>Moves every body by its velocity. The step is turned into the parent's space and added to the local
    /// position, so the body's own world values are not worked out here only to be thrown away by the move; bodies
    /// under one parent share the parent's turn and scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Integrate(float h)
    {
        Transform? parent = null;
        float parentRotation = 0f, sin = 0f, cos = 1f;
        var parentScale = Vector3.One;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var t = body.transform;
            var v = body.velocity;
            if (v != Vector2.Zero)
            {
                var dx = v.X * h;
                var dy = v.Y * h;
                var p = t.Parent;
                if (p != null)
                {
                    // A body moved earlier in this loop may be the parent, so its values are read again each time.
                    var rotation = p.Rotation;
                    var scale = p.LossyScale;
                    if (p != parent || rotation != parentRotation || scale != parentScale)
                    {
                        parent = p;
                        parentRotation = rotation;
                        parentScale = scale;
                        (sin, cos) = MathF.SinCos(rotation * (MathF.PI / 180f));
                    }

                    var x = (dx * cos) + (dy * sin);
                    var y = (-dx * sin) + (dy * cos);
                    dx = scale.X == 0 ? 0 : x / scale.X;
                    dy = scale.Y == 0 ? 0 : y / scale.Y;
                }

                var local = t.LocalPosition;
                t.LocalPosition = new Vector3(local.X + dx, local.Y + dy, local.Z);
            }

            if (body.angularVelocity != 0)
            {
                t.LocalRotation += body.angularVelocity * h;
            }
        }
    }

    /// <summary>Finds this sub-step's overlaps; those not there in the previous sub-step go to the begun list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Sweep()
    {
        if (removedSinceSweep)
        {
            Compact();
        }

        Measure();
        FillGrid();
        current.Clear();
        begunCount = 0;
        var k = slotCount;
        var starts = bucketStart;
        var entries = cellEntries;
        for (var cy = 0; cy < gridRows; cy++)
        {
            for (var cx = 0; cx < gridColumns; cx++)
            {
                var first = ((cy * gridColumns) + cx) * k;
                if (starts[first] == starts[first + k])
                {
                    continue;
                }

                for (var a = 0; a < k; a++)
                {
                    var a0 = starts[first + a];
                    var a1 = starts[first + a + 1];
                    if (a0 == a1)
                    {
                        continue;
                    }

                    // A layer that ignores itself is passed over as a whole run, without looking at its pairs.
                    if (slotsTouch[(a * 32) + a])
                    {
                        for (var x = a0; x < a1; x++)
                        {
                            for (var y = x + 1; y < a1; y++)
                            {
                                TestPair(entries[x], entries[y], cx, cy);
                            }
                        }
                    }

                    for (var b = a + 1; b < k; b++)
                    {
                        var b0 = starts[first + b];
                        var b1 = starts[first + b + 1];
                        if (b0 == b1 || !slotsTouch[(a * 32) + b])
                        {
                            continue;
                        }

                        for (var x = a0; x < a1; x++)
                        {
                            var i = entries[x];
                            for (var y = b0; y < b1; y++)
                            {
                                var j = entries[y];
                                if (i < j)
                                {
                                    TestPair(i, j, cx, cy);
                                }
                                else
                                {
                                    TestPair(j, i, cx, cy);
                                }
                            }
                        }
                    }
                }
            }
        }

        // The pairs are told in the order of their colliders' left edges, the same every run whatever the cells.
        if (begunCount > 1)
        {
            begunOrder.AsSpan(0, begunCount).Sort(begun.AsSpan(0, begunCount));
        }

        (overlaps, current) = (current, overlaps);
    }

    /// <summary>Tests the colliders at slots <paramref name="i"/> &lt; <paramref name="j"/> of the array, met
    /// in cell (<paramref name="cx"/>, <paramref name="cy"/>). A pair whose bounds share several cells is taken only
    /// in the first of them, the cell of the low corner of the bounds' overlap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TestPair(int i, int j, int cx, int cy)
    {
        ref var p = ref proxies[i];
        ref var q = ref proxies[j];
        if (q.MinX > p.MaxX || q.MaxX < p.MinX || q.MinY > p.MaxY || q.MaxY < p.MinY ||
            Math.Max(p.CellX0, q.CellX0) != cx || Math.Max(p.CellY0, q.CellY0) != cy || p.Owner == q.Owner)
        {
            return;
        }

        var reach = p.Radius + q.Radius;
        if (ShapeMath.SegmentSegmentDistanceSquared(p.A, p.B, q.A, q.B) > reach * reach)
        {
            return;
        }

        var key = p.Id < q.Id ? ((long)p.Id << 32) | (uint)q.Id : ((long)q.Id << 32) | (uint)p.Id;
        current.Add(key);
        if (overlaps.Contains(key))
        {
            return;
        }

        if (begunCount == begun.Length)
        {
            Array.Resize(ref begun, begun.Length * 2);
            Array.Resize(ref begunOrder, begun.Length);
        }

        // The one further left (or the earlier slot, at equal edges) goes first, as it is told first.
        var rankP = LeftEdgeRank(p.MinX, i);
        var rankQ = LeftEdgeRank(q.MinX, j);
        if (rankP < rankQ)
        {
            begunOrder[begunCount] = ((Int128)rankP << 64) | rankQ;
            begun[begunCount++] = new ContactPair(p.Collider, p.Id, q.Collider, q.Id);
        }
        else
        {
            begunOrder[begunCount] = ((Int128)rankQ << 64) | rankP;
            begun[begunCount++] = new ContactPair(q.Collider, q.Id, p.Collider, p.Id);
        }
    }

    /// <summary>A key that orders colliders by the left edge of their bounds, then by slot: the float's bits turned
    /// so that they compare as unsigned numbers in the order of the values.</summary>
    private static ulong LeftEdgeRank(float minX, int slot)
    {
        var bits = BitConverter.SingleToUInt32Bits(minX);
        bits = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        return ((ulong)bits << 32) | (uint)slot;
    }

    /// <summary>Lists the enabled colliders of every cell their bounds cover, grouped by layer inside each cell:
    /// one count pass and one fill pass into flat arrays, each cell's run of a layer in slot order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillGrid()
    {
        // Only the layers present get a place in the cells, so a scene of a few layers keeps the lists short.
        var k = 0;
        for (var layer = 0; layer < 32; layer++)
        {
            if ((presentLayers & (1u << layer)) != 0)
            {
                slotOfLayer[layer] = k;
                layerOfSlot[k++] = layer;
            }
        }

        slotCount = k;
        for (var a = 0; a < k; a++)
        {
            for (var b = a; b < k; b++)
            {
                slotsTouch[(a * 32) + b] = LayersTouch(layerOfSlot[a], layerOfSlot[b]);
            }
        }

        var buckets = gridRows * gridColumns * k;
        if (bucketStart.Length < buckets + 1)
        {
            // Room for a few more layers than now, so one that shows up later does not grow the array again.
            // Also room for twice the cells, so a field that spreads out a little does not grow it again.
            bucketStart = new int[(2 * gridRows * gridColumns * Math.Min(32, k + 4)) + 1];
        }

        var starts = bucketStart;
        Array.Clear(starts, 0, buckets + 1);
        var total = 0;
        for (var i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            if (!p.Enabled)
            {
                continue;
            }

            var slot = slotOfLayer[p.Layer];
            for (var cy = p.CellY0; cy <= p.CellY1; cy++)
            {
                for (var cx = p.CellX0; cx <= p.CellX1; cx++)
                {
                    starts[(((cy * gridColumns) + cx) * k) + slot]++;
                }
            }

            total += (p.CellX1 - p.CellX0 + 1) * (p.CellY1 - p.CellY0 + 1);
        }

        // Each bucket's count becomes its end; the fill then steps every end back to its start. Filling from the
        // last collider to the first leaves every run in slot order.
        var sum = 0;
        for (var b = 0; b < buckets; b++)
        {
            sum += starts[b];
            starts[b] = sum;
        }

        starts[buckets] = total;
        if (cellEntries.Length < total)
        {
            // Twice what is needed, so a crowd that shifts a little from cell to cell does not grow it again.
            cellEntries = new int[Math.Max(total * 2, cellEntries.Length * 2)];
        }

        var entries = cellEntries;
        for (var i = proxyCount - 1; i >= 0; i--)
        {
            ref var p = ref proxies[i];
            if (!p.Enabled)
            {
                continue;
            }

            var slot = slotOfLayer[p.Layer];
            for (var cy = p.CellY0; cy <= p.CellY1; cy++)
            {
                for (var cx = p.CellX0; cx <= p.CellX1; cx++)
                {
                    entries[--starts[(((cy * gridColumns) + cx) * k) + slot]] = i;
                }
            }
        }
    }

    /// <summary>The cell a coordinate falls in along one axis, kept inside the grid.</summary>
    private int CellOf(float offset, int cells)
    {
        var c = offset / cellSize;
        return c < 0f ? 0 : c >= cells ? cells - 1 : (int)c;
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Measure()
    {
        presentLayers = 0;
        var minX = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var minY = float.PositiveInfinity;
        var maxY = float.NegativeInfinity;
        for (var i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            var c = p.Collider;
            p.Id = c.id;
            p.Enabled = c.Enabled;
            if (!p.Enabled)
            {
                // Out of the grid until it is enabled again.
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
                // A shape thrown to infinity (or NaN) by the game touches nothing.
                p.Enabled = false;
                continue;
            }

            var layer = c.gameObject.layer & 31;
            p.Layer = layer;
            presentLayers |= 1u << layer;
            minX = MathF.Min(minX, p.MinX);
            maxX = MathF.Max(maxX, p.MaxX);
            minY = MathF.Min(minY, p.MinY);
            maxY = MathF.Max(maxY, p.MaxY);
        }

        // The grid covers what is there; when that would take too many cells, the cells grow instead.
        if (minX > maxX)
        {
            minX = maxX = minY = maxY = 0f;
        }

        var width = maxX - minX;
        var height = maxY - minY;
        cellSize = BaseCellSize;
        var area = (double)width * height;
        if (area / (cellSize * cellSize) > MaxCells)
        {
            cellSize = (float)Math.Sqrt(area / MaxCells);
        }

        gridLeft = minX;
        gridBottom = minY;
        gridColumns = Math.Clamp((int)(width / cellSize) + 1, 1, MaxCells);
        gridRows = Math.Clamp((int)(height / cellSize) + 1, 1, Math.Max(1, MaxCells / gridColumns));
        for (var i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            if (!p.Enabled)
            {
                continue;
            }

            p.CellX0 = CellOf(p.MinX - gridLeft, gridColumns);
            p.CellX1 = CellOf(p.MaxX - gridLeft, gridColumns);
            p.CellY0 = CellOf(p.MinY - gridBottom, gridRows);
            p.CellY1 = CellOf(p.MaxY - gridBottom, gridRows);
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
