namespace Nebulon.Platform;

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

/// <summary>Moves the bodies in sub-steps and reports the contacts that begin, once each, to both objects' behaviours;
/// pairs are found in a grid of cells sized to the colliders, wrapped around when the field spreads far. How and why
/// is written down in docs/architecture.md ("Contacts").</summary>
public sealed class PhysicsWorld
{
    // The grid the pairs are found in: square cells a little larger than the colliders' typical extent (the one that
    // three quarters of them do not pass, to a quarter octave, so the larger of two common kinds sets it), laid over
    // the cells in use when that takes at most SlotsPerEntry slots to an entry; a field that spreads further wraps
    // around the grid, so far-apart cells share a slot and the cost follows what the field holds, not the area it
    // spans. A collider wider or taller than WideSpan cells stays out of the cells and is tested against every other.
    private const float CellPerTypicalSize = 1.25f;
    private const float MinCellSize = 1e-3f;
    private const float MaxCellSize = 1e6f;
    private const int WideSpan = 16;
    private const int MinWrappedSide = 32;
    private const int MinSlots = 256;
    private const int SlotsPerEntry = 2;
    private const int CellLimit = 1 << 30;

    // The typical size is counted in quarter octaves of the extents (a float's exponent and two more bits); extents
    // past 2^63 share the top class.
    private const int SizeClasses = 1024;

    private readonly GameClock clock;
    private readonly List<Rigidbody2D> bodies = new();

    // The bodies' transforms, slot for slot, so the motion goes straight to them.
    private readonly List<Transform> bodyTransforms = new();
    private readonly uint[] layerMasks = new uint[32];
    private readonly int[] slotOfLayer = new int[32];
    private readonly int[] layerOfSlot = new int[32];
    private readonly bool[] slotsTouch = new bool[32 * 32];
    private readonly int[] sizeCounts = new int[SizeClasses];
    private ColliderProxy[] proxies = new ColliderProxy[64];
    private ContactBox[] boxes = new ContactBox[64];
    private int proxyCount;
    private int colliderCount;
    private bool removedSinceSweep;
    private HashSet<long> overlaps = new();
    private HashSet<long> current = new();
    private ContactPair[] begun = new ContactPair[32];
    private Int128[] begunOrder = new Int128[32];
    private int[] keyHeads = [];
    private int[] entryNext = [];
    private int[] entryProxy = [];
    private int[] usedKeys = [];
    private int keyShift;
    private int[] wide = new int[8];
    private uint presentLayers;
    private int slotCount;
    private int begunCount;
    private int nextId = 1;
    private int entryCount;
    private int wideCount;
    private int usedCount;
    private int gridColumnMask;
    private int gridRowMask;
    private int gridColumnShift;
    private float cellsPerUnit = 1f;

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
            bodyTransforms.Add(body.transform);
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
        bodyTransforms[i] = bodyTransforms[^1];
        last.worldIndex = i;
        bodies.RemoveAt(bodies.Count - 1);
        bodyTransforms.RemoveAt(bodyTransforms.Count - 1);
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
            Array.Resize(ref boxes, proxies.Length);
        }

        // A new collider goes in at the end; the next sub-step measures it.
        proxies[proxyCount++] = new ColliderProxy { Collider = c, Owner = c.gameObject, Transform = c.transform };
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
            var t = bodyTransforms[i];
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
        var kShift = keyShift;
        var heads = keyHeads;
        var next = entryNext;
        var owner = entryProxy;
        var used = usedKeys;
        var columnMask = gridColumnMask;
        var columnShift = gridColumnShift;
        var slotMask = (1 << kShift) - 1;
        for (var u = 0; u < usedCount; u++)
        {
            // Every key listed holds at least one entry, its latest at the head.
            var key = used[u];
            var a = key & slotMask;
            var place = key >> kShift;
            var cx = place & columnMask;
            var cy = place >> columnShift;
            var ha = heads[key];

            // A layer that ignores itself is passed over as a whole run, without looking at its pairs.
            if (slotsTouch[(a * 32) + a])
            {
                for (var x = ha; x >= 0; x = next[x])
                {
                    var i = owner[x];
                    for (var y = next[x]; y >= 0; y = next[y])
                    {
                        // Each run lists its colliders from the last slot to the first.
                        TestPair(owner[y], i, cx, cy);
                    }
                }
            }

            for (var b = a + 1; b < k; b++)
            {
                var hb = heads[key + b - a];
                if (hb < 0 || !slotsTouch[(a * 32) + b])
                {
                    continue;
                }

                for (var x = ha; x >= 0; x = next[x])
                {
                    var i = owner[x];
                    for (var y = hb; y >= 0; y = next[y])
                    {
                        var j = owner[y];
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

        if (wideCount > 0)
        {
            SweepWide();
        }

        // The pairs are told in the order of their colliders' left edges, the same every run whatever the cells.
        if (begunCount > 1)
        {
            begunOrder.AsSpan(0, begunCount).Sort(begun.AsSpan(0, begunCount));
        }

        (overlaps, current) = (current, overlaps);
    }

    /// <summary>Tests each collider kept out of the cells against every other enabled one (a pair of two of them
    /// once).</summary>
    private void SweepWide()
    {
        for (var w = 0; w < wideCount; w++)
        {
            var i = wide[w];
            var layer = proxies[i].Layer;
            for (var j = 0; j < proxyCount; j++)
            {
                ref var q = ref proxies[j];
                if (j == i || !q.Enabled || (q.Wide && j < i) || !LayersTouch(layer, q.Layer))
                {
                    continue;
                }

                if (i < j)
                {
                    TestShapes(i, j);
                }
                else
                {
                    TestShapes(j, i);
                }
            }
        }
    }

    /// <summary>Tests the colliders at slots <paramref name="i"/> &lt; <paramref name="j"/> of the array, met
    /// in the grid's slot (<paramref name="cx"/>, <paramref name="cy"/>). A pair whose bounds share several cells is
    /// taken only in the first of them, the cell of the low corner of the bounds' overlap, in that cell's slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TestPair(int i, int j, int cx, int cy)
    {
        ref var p = ref boxes[i];
        ref var q = ref boxes[j];
        if (q.MinX > p.MaxX || q.MaxX < p.MinX || q.MinY > p.MaxY || q.MaxY < p.MinY ||
            (Math.Max(p.CellX0, q.CellX0) & gridColumnMask) != cx || (Math.Max(p.CellY0, q.CellY0) & gridRowMask) != cy)
        {
            return;
        }

        TestShapes(i, j);
    }

    /// <summary>Tests the shapes of the colliders at slots <paramref name="i"/> &lt; <paramref name="j"/> and keeps
    /// the pair when they overlap: in this sub-step's overlaps, and in the begun list when it is new.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TestShapes(int i, int j)
    {
        ref var p = ref proxies[i];
        ref var q = ref proxies[j];
        if (q.MinX > p.MaxX || q.MaxX < p.MinX || q.MinY > p.MaxY || q.MaxY < p.MinY || p.Owner == q.Owner)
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

    /// <summary>Lists the enabled colliders of every cell their bounds cover, one run for each layer in each of the
    /// grid's slots (a key), in one pass: each entry is linked to the one before it under its key, and the key keeps
    /// its latest. Only the keys met are listed, swept, and emptied again before the next sub-step, so the cost
    /// follows the entries, not the slots.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillGrid()
    {
        // The heads of the previous sub-step's keys go back to empty (whatever the grid's shape then).
        var heads = keyHeads;
        var used = usedKeys;
        for (var u = 0; u < usedCount; u++)
        {
            heads[used[u]] = -1;
        }

        // Only the layers present get a place in the keys, so a scene of a few layers keeps them few.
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

        // A key is a slot's number with the layer's place in its low bits.
        var kShift = k <= 1 ? 0 : 32 - BitOperations.LeadingZeroCount((uint)(k - 1));
        keyShift = kShift;
        var shift = gridColumnShift;
        var columnMask = gridColumnMask;
        var rowMask = gridRowMask;
        var keyCount = ((rowMask + 1) << shift) << kShift;
        if (keyHeads.Length < keyCount)
        {
            // Twice the keys, so a field that grows a little does not grow the array again.
            keyHeads = new int[2 * keyCount];
            Array.Fill(keyHeads, -1);
        }

        var total = entryCount;
        if (entryNext.Length < total)
        {
            // Twice what is needed, so a crowd that shifts a little from cell to cell does not grow them again.
            var size = Math.Max(total * 2, 64);
            entryNext = new int[size];
            entryProxy = new int[size];
            usedKeys = new int[size];
        }

        heads = keyHeads;
        used = usedKeys;
        var next = entryNext;
        var owner = entryProxy;
        var e = 0;
        var n = 0;
        for (var i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            if (!p.Enabled || p.Wide)
            {
                continue;
            }

            var slot = slotOfLayer[p.Layer];
            for (var cy = p.CellY0; cy <= p.CellY1; cy++)
            {
                var row = (cy & rowMask) << shift;
                for (var cx = p.CellX0; cx <= p.CellX1; cx++)
                {
                    var key = ((row + (cx & columnMask)) << kShift) + slot;
                    var h = heads[key];
                    next[e] = h;
                    heads[key] = e;
                    owner[e] = i;

                    // The key is written every time, but kept only the first time.
                    used[n] = key;
                    n += h < 0 ? 1 : 0;
                    e++;
                }
            }
        }

        usedCount = n;
    }

    /// <summary>Works out the cells the collider's <paramref name="bounds"/> (left, right, bottom, top) cover, for cells <paramref name="perUnit"/> to a world unit;
    /// far enough away, every coordinate falls in the outermost cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetCells(ref ColliderProxy p, Vector128<float> bounds, float perUnit)
    {
        // The four edges at once.
        var edges = bounds * perUnit;
        var limit = Vector128.Create((float)CellLimit);
        var cells = Vector128.ConvertToInt32Native(Vector128.MinNative(Vector128.MaxNative(Vector128.Floor(edges), -limit), limit));
        p.CellX0 = cells.GetElement(0);
        p.CellX1 = cells.GetElement(1);
        p.CellY0 = cells.GetElement(2);
        p.CellY1 = cells.GetElement(3);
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

    /// <summary>Takes every collider's shape and bounds from its object as it stands now and works out the cells
    /// each one covers; the cells are sized to the colliders' typical extent as of the previous sub-step (any size
    /// finds the same pairs; the size only decides how fast).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Measure()
    {
        presentLayers = 0;
        var counts = sizeCounts;
        var perUnit = cellsPerUnit;
        var measured = 0;
        var total = 0;
        var minX = int.MaxValue;
        var maxX = int.MinValue;
        var minY = int.MaxValue;
        var maxY = int.MinValue;
        wideCount = 0;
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

            c.GetWorldShape(p.Transform, out var a, out var b, out var r);
            p.A = a;
            p.B = b;
            p.Radius = r;

            // The bounds are kept in locals too: the cells are worked out from them in registers, not read back
            // from the fields just written.
            var left = MathF.Min(a.X, b.X) - r;
            var right = MathF.Max(a.X, b.X) + r;
            var bottom = MathF.Min(a.Y, b.Y) - r;
            var top = MathF.Max(a.Y, b.Y) + r;
            p.MinX = left;
            p.MaxX = right;
            p.MinY = bottom;
            p.MaxY = top;
            if (!float.IsFinite(left + right + bottom + top))
            {
                // A shape thrown to infinity (or NaN) by the game touches nothing.
                p.Enabled = false;
                continue;
            }

            var layer = p.Owner.layer & 31;
            p.Layer = layer;
            presentLayers |= 1u << layer;
            counts[Math.Min(BitConverter.SingleToUInt32Bits(MathF.Max(right - left, top - bottom)) >> 21, SizeClasses - 1)]++;
            measured++;
            SetCells(ref p, Vector128.Create(left, right, bottom, top), perUnit);
            p.Wide = (long)p.CellX1 - p.CellX0 >= WideSpan || (long)p.CellY1 - p.CellY0 >= WideSpan;
            if (p.Wide)
            {
                if (wideCount == wide.Length)
                {
                    Array.Resize(ref wide, wide.Length * 2);
                }

                wide[wideCount++] = i;
                continue;
            }

            boxes[i] = new ContactBox { MinX = left, MaxX = right, MinY = bottom, MaxY = top, CellX0 = p.CellX0, CellY0 = p.CellY0 };
            minX = Math.Min(minX, p.CellX0);
            maxX = Math.Max(maxX, p.CellX1);
            minY = Math.Min(minY, p.CellY0);
            maxY = Math.Max(maxY, p.CellY1);
            total += (p.CellX1 - p.CellX0 + 1) * (p.CellY1 - p.CellY0 + 1);
        }

        entryCount = total;
        cellsPerUnit = 1f / TypicalCellSize(measured);
        if (minX > maxX)
        {
            minX = maxX = minY = maxY = 0;
        }

        // The grid's sides are powers of two covering the cells in use; when that takes more slots than the budget,
        // the longer side is halved and the field wraps around it. A wrapped side keeps room for the widest collider
        // in the cells, so no collider meets itself in a slot.
        var columns = SideFor((long)maxX - minX + 1);
        var rows = SideFor((long)maxY - minY + 1);
        var budget = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(MinSlots, total * SlotsPerEntry));
        while ((long)columns * rows > budget && Math.Max(columns, rows) > MinWrappedSide)
        {
            if (columns >= rows)
            {
                columns >>= 1;
            }
            else
            {
                rows >>= 1;
            }
        }

        gridColumnShift = BitOperations.Log2((uint)columns);
        gridColumnMask = columns - 1;
        gridRowMask = rows - 1;
    }

    /// <summary>The side of the grid for cells in use along one axis: a power of two at least that many, at most
    /// 2^16 (the slots are held down further by the budget).</summary>
    private static int SideFor(long cells) => cells >= 1 << 16 ? 1 << 16 : (int)BitOperations.RoundUpToPowerOf2((uint)cells);

    /// <summary>The cell size for the next sub-step: the extent that three quarters of the <paramref name="measured"/>
    /// colliders do not pass (the top of its quarter octave) times <see cref="CellPerTypicalSize"/>. The counts are
    /// emptied for the next sub-step.</summary>
    private float TypicalCellSize(int measured)
    {
        var counts = sizeCounts;
        var most = ((3 * measured) + 3) / 4;
        var seen = 0;
        var size = 1f;
        for (var c = 0; c < SizeClasses && measured > 0; c++)
        {
            seen += counts[c];
            if (seen >= most)
            {
                size = BitConverter.UInt32BitsToSingle((uint)(c + 1) << 21) * CellPerTypicalSize;
                break;
            }
        }

        Array.Clear(counts);

        // A field of points (no extent at all) or of giants keeps cells of a size whose reciprocal is a number.
        return size >= MinCellSize ? MathF.Min(size, MaxCellSize) : MinCellSize;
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
