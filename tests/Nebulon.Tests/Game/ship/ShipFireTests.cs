namespace Nebulon.Tests.Ship;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>Drag steering and auto-fire on the real main scene, driven by a player's fingers.</summary>
public sealed class ShipFireTests : IDisposable
{
    private const float Spacing = (0.25f * 0.14f) + (0.25f * 1f);

    private readonly ShipRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void TheFirstDragStartsTheGameAndFiresAtOnceLaterDragsOnlyFire()
    {
        var starts = 0;
        GameManager.OnStartGame += () => starts++;

        rig.Press();
        Assert.Equal(1, starts);
        Assert.True(GameManager.gameStarted);
        Assert.Equal(rig.Power.bulletCount, rig.Bullets().Count);
        rig.Release();

        rig.Game.Seconds(1.5);
        Assert.Empty(rig.Bullets());
        rig.Press();
        Assert.Equal(rig.Power.bulletCount, rig.Bullets().Count);
        rig.Release();

        rig.Game.Seconds(1.5);
        GameManager.Instance.RestartGame();
        rig.Game.Frames();
        rig.Press();
        Assert.Equal(rig.Power.bulletCount, rig.Bullets().Count);
        Assert.Equal(1, starts);
    }

    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -0.5f, 0.5f })]
    [InlineData(3, new[] { -1f, 0f, 1f })]
    [InlineData(4, new[] { -1.5f, -0.5f, 0.5f, 1.5f })]
    [InlineData(5, new[] { -2f, -1f, 0f, 1f, 2f })]
    public void AVolleyFansOutAlongTheWorldXAxisAndFliesAtFiveTimesTheFireSpeed(int n, float[] offsets)
    {
        rig.Power.bulletCount = n;
        rig.Power.fireSpeed = 2.5f;
        var ship = rig.ShipObject.transform;
        var centre = ship.Position + (1.2f * ship.Up);

        rig.Press();
        var volley = rig.Bullets().OrderBy(b => b.transform.Position.X).ToList();
        Assert.Equal(n, volley.Count);
        for (var i = 0; i < n; i++)
        {
            var t = volley[i].transform;
            var expected = centre + new Vector3(Spacing * offsets[i], 0, 0);
            Assert.Equal(expected.X, t.Position.X, 4);
            Assert.Equal(expected.Y, t.Position.Y, 4);
            Assert.Equal(-2f * offsets[i], t.Rotation, 4);
        }

        rig.Game.Frames();
        foreach (var b in volley)
        {
            var up = b.transform.Up;
            var v = b.GetComponent<Rigidbody2D>()!.velocity;
            Assert.Equal(up.X * 12.5f, v.X, 3);
            Assert.Equal(up.Y * 12.5f, v.Y, 3);
        }
    }

    [Fact]
    public void TheShipKeepsWhereTheFingerTookHoldOfItAndTheFireFollowsTheShip()
    {
        // Taken by its lower left, the ship does not jump on the first move: it keeps that distance to the finger.
        var start = rig.ShipObject.transform.Position;
        rig.Game.PointerDown(start + new Vector3(-0.3f, -0.25f, 0));
        rig.Game.Frames();
        Assert.Equal(start, rig.ShipObject.transform.Position);
        rig.Game.PointerMove(new Vector3(-1.3f, -2.2f, 0));
        rig.Game.Frames();
        var p = rig.ShipObject.transform.Position;
        Assert.Equal(-1.0f, p.X, 3);
        Assert.Equal(-1.95f, p.Y, 3);
        Assert.Equal(0f, p.Z, 3);

        var next = rig.Watch(20).Where(b => MathF.Abs(b.transform.Position.X + 1.0f) <= Spacing).ToList();
        Assert.Equal(rig.Power.bulletCount, next.Count);
    }

    [Fact]
    public void ASecondFingerDoublesTheFireAndLiftingEitherStopsBoth()
    {
        rig.Press();
        var single = new HashSet<GameObject>(rig.Bullets(), ReferenceEqualityComparer.Instance);
        single.UnionWith(rig.Watch(59));
        rig.Release();
        rig.Game.Seconds(1.5);

        rig.Press(0);
        rig.Press(1);
        var doubled = new HashSet<GameObject>(rig.Bullets(), ReferenceEqualityComparer.Instance);
        doubled.UnionWith(rig.Watch(58));
        Assert.Equal(2 * single.Count, doubled.Count);

        rig.Release(1);
        rig.Game.Seconds(1.1);
        Assert.Empty(rig.Watch(90));
    }

    [Fact]
    public void APauseFreezesTheShipAndItsBulletsAndFireResumesWithTheGame()
    {
        // The loop turns every 20 frames of real time (fire speed 3): at the press, 20 and 40 frames later.
        rig.Press();
        rig.Game.Frames(4);
        var inFlight = rig.Bullets();
        var frozenAt = inFlight.Select(b => b.transform.Position).ToList();
        var shipAt = rig.ShipObject.transform.Position;

        rig.Game.Clock.TimeScale = 0;
        rig.Game.PointerMove(new Vector3(1, 1, 0));
        var whilePaused = rig.Watch(30);
        Assert.Equal(shipAt, rig.ShipObject.transform.Position);
        Assert.Equal(inFlight.Count, whilePaused.Count);
        Assert.Equal(frozenAt, inFlight.Select(b => b.transform.Position));
        Assert.All(inFlight, b => Assert.False(b.IsDestroyed));

        // The turn due 40 frames after the press fires, though only 10 frames of game time have passed.
        rig.Game.Clock.TimeScale = 1;
        var afterResume = rig.Watch(6);
        Assert.Contains(afterResume, b => !inFlight.Contains(b));

        // A bullet's second of life is game time: the first volley is still there, long after a real second.
        rig.Game.Clock.TimeScale = 0;
        rig.Game.Frames(40);
        Assert.All(inFlight, b => Assert.False(b.IsDestroyed));
        rig.Game.Clock.TimeScale = 1;
        rig.Game.PointerMove(new Vector3(1, 1, 0));
        rig.Game.Frames();
        Assert.Equal(1f, rig.ShipObject.transform.Position.Y, 3);
    }

    [Fact]
    public void ABulletLivesOneSecondOfGameTimeUnlessItHitsSomethingSolid()
    {
        var ship = rig.ShipObject.transform;
        var centre = ship.Position + (1.2f * ship.Up);

        // A small solid rock in the path of the right-hand bullet only.
        var rock = rig.Place("Untagged", Layers.Default, centre + new Vector3(Spacing / 2, 0.6f, 0), radius: 0.05f, trigger: false);
        rig.Press();
        rig.Release();
        var volley = rig.Bullets().OrderBy(b => b.transform.Position.X).ToList();
        Assert.Equal(2, volley.Count);

        rig.Game.Frames(10);
        Assert.True(volley[1].IsDestroyed);
        Assert.False(volley[0].IsDestroyed);
        Assert.False(rock.IsDestroyed);

        // Born in the press frame, moving from the next one: gone one second of game time after that.
        rig.Game.Frames(48);
        Assert.False(volley[0].IsDestroyed);
        rig.Game.Frames(2);
        Assert.True(volley[0].IsDestroyed);
    }

    [Fact]
    public void APressOnTheShipDuringTheDamageBlinkGrabsItWhetherThePictureIsShownOrHidden()
    {
        rig.Press();
        rig.Release();
        rig.Game.Seconds(1.5);
        rig.AsteroidTouch();
        Assert.False(Nebulon.Game.Ship.damageActive);

        // Press and lift every other frame until the blink is over, on the shown and on the hidden halves alike.
        var presses = new List<(bool Hidden, bool Fired)>();
        while (!Nebulon.Game.Ship.damageActive)
        {
            var hidden = !rig.Ship.shipImage.ActiveSelf;
            var before = new HashSet<GameObject>(rig.Bullets(), ReferenceEqualityComparer.Instance);
            rig.Press();
            presses.Add((hidden, rig.Bullets().Any(b => !before.Contains(b))));
            rig.Release();
        }

        Assert.Contains(presses, p => p.Hidden);
        Assert.All(presses, p => Assert.True(p.Fired, $"a press with the picture {(p.Hidden ? "hidden" : "shown")} did not grab the ship"));
    }
}
