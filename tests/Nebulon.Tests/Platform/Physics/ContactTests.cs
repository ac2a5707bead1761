namespace Nebulon.Tests.Physics;

using System.Numerics;
using Nebulon.Platform;

public class ContactTests
{
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void ContactIsATriggerWhenEitherColliderIsOneAndReachesBothObjects(bool aTrigger, bool bTrigger, bool trigger)
    {
        var rig = new ContactRig();
        var a = rig.Make("a", Vector2.Zero);
        a.AddComponent(new CircleCollider2D { radius = 0.5f, isTrigger = aTrigger });
        a.AddComponent(new ContactProbe(rig.Log));
        rig.Join(a);
        rig.Capsule("b", new Vector2(0.6f, 0), new Vector2(0.4f, 1f), trigger: bTrigger);

        rig.Frames();

        // Both behaviours on a, and the one on b, each hear of it once, as the same kind of contact.
        Assert.Equal(new[] { "b", "b" }, rig.Got("a"));
        Assert.Equal(new[] { "a" }, rig.Got("b"));
        Assert.All(rig.Log, e => Assert.Equal(trigger, e.Trigger));
    }

    [Fact]
    public void AnOverlapIsReportedOnceWhenItBeginsAndAgainAfterTheObjectsPartAndMeet()
    {
        var rig = new ContactRig();
        rig.Circle("rock", Vector2.Zero, 0.5f);
        var ship = rig.Circle("ship", new Vector2(0, -2), 0.25f, velocity: new Vector2(0, 1.5f));

        rig.Frames(30);
        Assert.Empty(rig.Log);
        rig.Frames(60);
        Assert.Equal(new[] { "rock" }, rig.Got("ship"));
        Assert.Equal(new[] { "ship" }, rig.Got("rock"));

        // The game moves the ship by hand, without its body: out of reach, then back onto the rock.
        ship.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
        ship.transform.Position = new Vector3(3, 0, 0);
        rig.Frames(2);
        Assert.Single(rig.Got("ship"));
        ship.transform.Position = new Vector3(0.2f, 0, 0);
        rig.Frames();
        Assert.Equal(new[] { "rock", "rock" }, rig.Got("ship"));
        Assert.Equal(rig.Engine.Clock.Frame, rig.Log[^1].Frame);
        rig.Frames(10);
        Assert.Equal(4, rig.Log.Count);
    }

    [Fact]
    public void EnablingAColliderWhileItOverlapsBeginsANewContact()
    {
        var rig = new ContactRig();
        rig.Capsule("bullet", Vector2.Zero, new Vector2(0.1f, 0.4f));
        var rock = rig.Circle("rock", new Vector2(0.2f, 0), 0.3f, enabled: false);
        var collider = rock.GetComponent<CircleCollider2D>()!;

        rig.Frames(5);
        Assert.Empty(rig.Log);
        collider.Enabled = true;
        rig.Frames(5);
        Assert.Equal(new[] { "bullet" }, rig.Got("rock"));

        // Off and on again between two frames, still overlapping: a new contact.
        collider.Enabled = false;
        collider.Enabled = true;
        rig.Frames();
        Assert.Equal(new[] { "bullet", "bullet" }, rig.Got("rock"));

        // The same for the object itself going inactive and active again.
        rock.SetActive(false);
        rig.Frames();
        rock.SetActive(true);
        rig.Frames(3);
        Assert.Equal(3, rig.Got("rock").Length);
    }

    [Fact]
    public void PausedTimeMovesNothingAndBeginsNothing()
    {
        var rig = new ContactRig();
        rig.Circle("rock", Vector2.Zero, 0.5f);
        var ship = rig.Circle("ship", new Vector2(0, -1), 0.25f, velocity: new Vector2(0, 3));
        var late = rig.Circle("late", new Vector2(0.3f, 0), 0.25f, enabled: false);
        rig.Engine.Clock.TimeScale = 0;

        rig.Frames(60);
        late.GetComponent<CircleCollider2D>()!.Enabled = true;
        ship.transform.Position = new Vector3(0, -0.5f, 0);
        rig.Frames(60);
        Assert.Equal(new Vector3(0, -0.5f, 0), ship.transform.Position);
        Assert.Empty(rig.Log);

        rig.Engine.Clock.TimeScale = 1;
        rig.Frames();
        Assert.Equal(new[] { "late", "ship" }, rig.Got("rock").Order());
    }

    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(0.05)]
    [InlineData(0.1)]
    public void AFastBodyCannotPassThroughAThinCapsuleAtALongFrame(double frame)
    {
        // 9 units a second against a wall 0.05 thick: a whole 0.1 s frame would carry the body 0.9 past it; the
        // sub-steps of at most 1/60 s carry it 0.15 at a time, less than the 0.15 + wall it must cross.
        var rig = new ContactRig();
        rig.Capsule("wall", Vector2.Zero, new Vector2(0.05f, 3f), rotation: 90f);
        rig.Circle("bullet", new Vector2(0.4f, -1f), 0.05f, velocity: new Vector2(0, 9f));

        rig.Engine.RunFor(0.5, frame);

        Assert.Equal(new[] { "wall" }, rig.Got("bullet"));
        Assert.True(rig.Scene.Find("bullet")!.transform.Position.Y > 2f);
    }

    // A body's velocity is in world units a second whatever its parent's turn and scale, and a parent that is a
    // body itself carries the child along on top.
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(-30f, 2.5f, 0f)]
    [InlineData(135f, 0.5f, 1.5f)]
    public void ABodyUnderATurnedScaledParentMovesByItsWorldVelocity(float turn, float scale, float parentSpeed)
    {
        var rig = new ContactRig();
        var holder = rig.Make("holder", new Vector2(1f, -2f), velocity: new Vector2(0, parentSpeed));
        holder.transform.LocalRotation = turn;
        holder.transform.LocalScale = new Vector3(scale, scale * 2f, 1f);
        var child = rig.Make("child", Vector2.Zero, velocity: new Vector2(1.5f, -0.75f));
        child.transform.SetParent(holder.transform);
        child.transform.Position = new Vector3(0.5f, 0.25f, 0);
        rig.Join(holder);

        rig.Frames(60);

        var at = child.transform.Position;
        Assert.Equal(2f, at.X, 3);
        Assert.Equal(-0.5f + parentSpeed, at.Y, 3);
    }

    [Fact]
    public void AColliderDestroyedInAContactHookGetsNoFurtherContacts()
    {
        var rig = new ContactRig();
        rig.Engine.Physics.IgnoreLayers(2, 2);
        var bullet = rig.Make("bullet", Vector2.Zero);
        bullet.AddComponent(new CapsuleCollider2D { size = new Vector2(0.1f, 0.5f) });
        var second = new List<ContactProbe.Entry>();
        bullet.AddComponent(new ContactProbe(second));
        bullet.GetComponent<ContactProbe>()!.OnContact = _ => bullet.Destroy();
        rig.Join(bullet);

        // Three rocks meet the bullet in the same sub-step. The one furthest left is paired first and hears of it;
        // then the bullet's first behaviour destroys it, so its second behaviour and the other two rocks hear nothing.
        rig.Circle("left", new Vector2(-0.2f, 0), 0.2f, layer: 2);
        rig.Circle("top", new Vector2(0, 0.35f), 0.2f, layer: 2);
        rig.Circle("right", new Vector2(0.2f, 0), 0.2f, layer: 2);
        rig.Frames(5);

        Assert.True(bullet.IsDestroyed);
        Assert.Equal(new[] { "left" }, rig.Got("bullet"));
        Assert.Empty(second);
        Assert.Equal(new[] { "bullet" }, rig.Got("left"));
        Assert.Empty(rig.Got("top"));
        Assert.Empty(rig.Got("right"));
    }

    [Fact]
    public void AColliderDestroyedByTheOtherSideHearsNothing()
    {
        var rig = new ContactRig();
        var rock = rig.Circle("rock", Vector2.Zero, 0.5f);
        var bullet = rig.Capsule("bullet", new Vector2(0.3f, 0), new Vector2(0.1f, 0.5f));
        rock.GetComponent<ContactProbe>()!.OnContact = other => other.gameObject.Destroy();

        rig.Frames(3);

        // The rock lies further left, so it hears first and destroys the bullet before the bullet is told.
        Assert.True(bullet.IsDestroyed);
        Assert.Empty(rig.Got("bullet"));
        Assert.Equal(new[] { "bullet" }, rig.Got("rock"));
        Assert.Equal(1, rig.Engine.Physics.ColliderCount);
    }

    [Fact]
    public void IgnoredLayersAndCollidersOfOneObjectNeverTouch()
    {
        var rig = new ContactRig();
        rig.Engine.Physics.IgnoreLayers(1, 1);
        rig.Engine.Physics.IgnoreLayers(1, 2);
        var twin = rig.Make("twin", new Vector2(5, 0));
        twin.AddComponent(new CircleCollider2D { radius = 0.5f });
        twin.AddComponent(new CapsuleCollider2D());
        rig.Join(twin);
        rig.Circle("b1", Vector2.Zero, 0.5f, layer: 1);
        rig.Circle("b2", new Vector2(0.1f, 0), 0.5f, layer: 1);
        rig.Circle("rock", new Vector2(-0.1f, 0), 0.5f, layer: 2);
        rig.Circle("ship", new Vector2(0, 0.1f), 0.2f, layer: 3);

        rig.Frames(3);
        Assert.Equal(new[] { "b1", "b2", "rock" }, rig.Got("ship").Order());
        Assert.Empty(rig.Got("twin"));
        Assert.DoesNotContain("b2", rig.Got("b1"));
        Assert.DoesNotContain("rock", rig.Got("b1"));

        // Letting the layers touch again begins the overlaps that are there.
        rig.Engine.Physics.IgnoreLayers(1, 2, ignore: false);
        rig.Frames();
        Assert.Equal(new[] { "rock", "ship" }, rig.Got("b1").Order());
        Assert.Equal(rig.Engine.Clock.Frame, rig.Log[^1].Frame);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(90f)]
    [InlineData(400f)]
    [InlineData(20000f)]
    public void PairsAreFoundWhereverTheFieldSpreadsAndNearMissesStayApart(float reach)
    {
        var rig = new ContactRig();

        // A touching pair and a near miss at each far corner of the field and one of each in the middle.
        foreach (var (name, at) in new[] { ("low", new Vector2(-reach, -reach)), ("mid", Vector2.Zero), ("high", new Vector2(reach, reach * 0.5f)) })
        {
            rig.Circle(name + "-a", at, 0.5f);
            rig.Circle(name + "-b", at + new Vector2(0.9f, 0), 0.5f);
            rig.Circle(name + "-miss", at + new Vector2(0, -1.05f), 0.5f);
        }

        rig.Frames(2);

        foreach (var name in new[] { "low", "mid", "high" })
        {
            Assert.Equal(new[] { name + "-b" }, rig.Got(name + "-a"));
            Assert.Empty(rig.Got(name + "-miss"));
        }

        Assert.Equal(6, rig.Log.Count);
    }

    /// <summary>Fields the grid must get right whatever it does with them: a plain crowd, dust spread so far that the
    /// grid wraps around, giants wider than many cells among the dust, and a crowd of three layers far from its
    /// strays.</summary>
    public static TheoryData<string, int, float, float, float> Fields => new()
    {
        { "crowd", 300, 6f, 0.2f, 0f },
        { "dust spread far", 400, 5000f, 0.3f, 0f },
        { "giants in the dust", 300, 12f, 0.1f, 0.04f },
        { "giants over a spread field", 300, 800f, 0.3f, 0.03f },
        { "specks among a few rocks", 400, 3f, 0f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void TheGridFindsExactlyThePairsThatTestingEveryPairFinds(string field, int count, float spread, float size, float giants)
    {
        var rig = new ContactRig();
        rig.Engine.Physics.IgnoreLayers(1, 1);
        var random = new Random(field.Length * 7919);
        var objects = new List<GameObject>();
        for (var i = 0; i < count; i++)
        {
            // Half of the field crowds the middle, the rest is strewn over the whole spread.
            var reach = i % 2 == 0 ? Math.Min(spread, 6f) : spread;
            var at = new Vector2((float)((random.NextDouble() * 2) - 1) * reach, (float)((random.NextDouble() * 2) - 1) * reach * 0.5f);
            var giant = random.NextDouble() < giants;
            var r = giant ? 3f + (float)(random.NextDouble() * 20) : size * (0.3f + (float)random.NextDouble());
            r = size == 0 && giant ? 0.4f : r;
            var layer = i % 3;
            objects.Add(i % 4 == 1
                ? rig.Capsule("c" + i, at, new Vector2(r, r * 4), rotation: (float)(random.NextDouble() * 360), layer: layer)
                : rig.Circle("o" + i, at, r, layer: layer));
        }

        rig.Frames();

        var expected = new List<string>();
        for (var i = 0; i < objects.Count; i++)
        {
            for (var j = 0; j < objects.Count; j++)
            {
                var a = objects[i].GetComponent<Collider>()!;
                var b = objects[j].GetComponent<Collider>()!;
                if (i == j || !rig.Engine.Physics.LayersTouch(objects[i].layer, objects[j].layer))
                {
                    continue;
                }

                a.GetWorldShape(out var a0, out var a1, out var ra);
                b.GetWorldShape(out var b0, out var b1, out var rb);
                if (ShapeMath.SegmentSegmentDistanceSquared(a0, a1, b0, b1) <= (ra + rb) * (ra + rb))
                {
                    expected.Add(objects[i].name + ">" + objects[j].name);
                }
            }
        }

        var got = rig.Log.Select(e => e.Self + ">" + e.Other).ToList();
        Assert.True(expected.Count > count / 10, $"the {field} field should hold a fair number of overlaps, not {expected.Count}");
        Assert.Equal(expected.Order(), got.Order());
    }
}
