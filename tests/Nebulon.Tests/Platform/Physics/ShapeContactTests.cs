namespace Nebulon.Tests.Physics;

using System.Numerics;
using Nebulon.Platform;

public class ShapeContactTests
{
    // A capsule of local size 0.1 x 1 under a parent turned by `rotation` and scaled (2, sy): in the world it is 0.2
    // wide with its core segment along the parent's up direction. The circle has radius 0.1, so they touch while
    // the circle's centre is within 0.2 of that segment.
    [Theory]
    [InlineData(0f, 2f, 0.25f, 0f, false)]
    [InlineData(0f, 2f, 0.15f, 0.5f, true)]
    [InlineData(0f, 2f, 0f, 1.05f, true)]
    [InlineData(0f, 2f, 0f, 1.15f, false)]
    [InlineData(0f, 3f, 0f, 1.55f, true)]
    [InlineData(90f, 2f, 0.5f, 0.15f, true)]
    [InlineData(90f, 2f, 1.05f, 0f, true)]
    [InlineData(90f, 2f, 0f, 1.05f, false)]
    [InlineData(90f, 3f, 1.65f, 0f, false)]
    [InlineData(45f, 2f, -0.6f, 0.6f, true)]
    [InlineData(45f, 2f, 0.6f, 0.6f, false)]
    [InlineData(-30f, 2f, 0.5f, 0.866f, true)]
    [InlineData(-30f, 2f, 0.6f, 1.04f, false)]
    [InlineData(120f, 2f, 0.095f, -0.1645f, true)]
    [InlineData(120f, 2f, 0.105f, -0.1819f, false)]
    public void CircleMeetsCapsuleByItsWorldRotationAndScale(float rotation, float sy, float x, float y, bool touch)
    {
        var rig = new ContactRig();
        var holder = new GameObject("holder");
        holder.transform.LocalRotation = rotation;
        holder.transform.LocalScale = new Vector3(2f, sy, 1f);
        var capsule = rig.Make("capsule", Vector2.Zero);
        capsule.AddComponent(new CapsuleCollider2D { size = new Vector2(0.1f, 1f) });
        capsule.transform.SetParent(holder.transform, worldPositionStays: false);
        rig.Join(holder);
        rig.Circle("circle", new Vector2(x, y), 0.1f);

        rig.Frames();

        Assert.Equal(touch ? new[] { "circle" } : [], rig.Got("capsule"));
    }

    // The field spread over the view, crowded into a patch smaller than one cell, and lying across and past the
    // corner of the area the contact grid covers (there everything shares the edge cells); and fields where, between
    // frames, a few objects also jump thousands of units off and back (the grid grows, wraps and shrinks under the
    // crowd) and a few change layer (a layer comes and goes, so the runs of a cell are laid out anew).
    [Theory]
    [InlineData(0f, 0f, 3f, 5f, false)]
    [InlineData(0.3f, -0.2f, 0.6f, 0.6f, false)]
    [InlineData(9f, -13f, 3f, 5f, false)]
    [InlineData(0f, 0f, 3f, 5f, true)]
    [InlineData(0.3f, -0.2f, 0.6f, 0.6f, true)]
    public void TheSweepFindsExactlyTheOverlapsThatBeginAmongManyMovingColliders(float cx, float cy, float sx, float sy, bool jumpsAndLayers)
    {
        var rig = new ContactRig();
        var random = rig.Engine.Random;
        rig.Engine.Physics.IgnoreLayers(1, 1);
        rig.Engine.Physics.IgnoreLayers(5, 2);
        var colliders = new List<Collider>();
        for (var i = 0; i < 160; i++)
        {
            var go = rig.Make($"o{i}", new Vector2(cx + random.Range(-sx, sx), cy + random.Range(-sy, sy)), layer: random.Range(0, 3));
            go.transform.LocalRotation = random.Range(0f, 360f);
            go.transform.LocalScale = new Vector3(random.Range(0.5f, 1.5f), random.Range(0.5f, 1.5f), 1f);
            go.AddComponent(new Rigidbody2D
            {
                velocity = new Vector2(random.Range(-2f, 2f), random.Range(-2f, 2f)),
                angularVelocity = random.Range(-180f, 180f),
            });
            Collider c = i % 2 == 0
                ? new CircleCollider2D { radius = random.Range(0.1f, 0.4f) }
                : new CapsuleCollider2D { size = new Vector2(random.Range(0.05f, 0.3f), random.Range(0.2f, 1f)) };
            c.isTrigger = random.Range(0, 4) == 0;
            colliders.Add(go.AddComponent(c));
            if (i % 10 == 0)
            {
                colliders.Add(go.AddComponent(new CircleCollider2D { radius = 0.2f, Offset = new Vector2(0.3f, 0) }));
            }

            rig.Join(go);
        }

        var before = new HashSet<(Collider, Collider)>();
        var begun = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            // Between frames the game moves a few objects by hand and turns a few colliders off or on; a collider
            // turned off and on again before the frame's sweep begins its overlaps anew.
            var toggled = new HashSet<Collider>();
            for (var k = 0; k < 3; k++)
            {
                var c = colliders[random.Range(0, colliders.Count)];
                c.Enabled = !c.Enabled;
                toggled.Add(c);
                var moved = colliders[random.Range(0, colliders.Count)].transform;
                moved.Position = new Vector3(cx + random.Range(-sx, sx), cy + random.Range(-sy, sy), 0);
            }

            for (var k = 0; jumpsAndLayers && k < 3; k++)
            {
                var jumper = colliders[random.Range(0, colliders.Count)].transform;
                var p = jumper.Position;
                jumper.Position = p with { X = p.X > 1000f ? p.X - 4000f : p.X + 4000f };
                colliders[random.Range(0, colliders.Count)].gameObject.layer = frame % 10 < 3 ? 5 : random.Range(0, 3);
            }

            rig.Log.Clear();
            rig.Frames();

            var now = Overlapping(rig.Engine.Physics, colliders);
            var expected = now.Where(p => !before.Contains(p) || toggled.Contains(p.Item1) || toggled.Contains(p.Item2))
                .SelectMany(p => new[] { Entry(p.Item1, p.Item2), Entry(p.Item2, p.Item1) })
                .Order()
                .ToArray();
            var reported = rig.Log.Select(e => $"{e.Self}>{e.Other}:{e.Trigger}").Order().ToArray();
            Assert.Equal(expected, reported);
            begun += expected.Length;
            before = now;
        }

        Assert.True(begun > 100, $"only {begun} contact reports: the scene is too sparse to test anything");
    }

    private static string Entry(Collider self, Collider other) =>
        $"{self.gameObject.name}>{other.gameObject.name}:{self.isTrigger || other.isTrigger}";

    private static HashSet<(Collider, Collider)> Overlapping(PhysicsWorld world, List<Collider> colliders)
    {
        var set = new HashSet<(Collider, Collider)>();
        for (var i = 0; i < colliders.Count; i++)
        {
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var a = colliders[i];
                var b = colliders[j];
                if (!a.Enabled || !b.Enabled || a.gameObject == b.gameObject || !world.LayersTouch(a.gameObject.layer, b.gameObject.layer))
                {
                    continue;
                }

                a.GetWorldShape(out var a0, out var a1, out var ar);
                b.GetWorldShape(out var b0, out var b1, out var br);
                if (ShapeMath.SegmentSegmentDistanceSquared(a0, a1, b0, b1) <= (ar + br) * (ar + br))
                {
                    set.Add((a, b));
                }
            }
        }

        return set;
    }
}
