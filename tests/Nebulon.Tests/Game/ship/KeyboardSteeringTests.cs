/*
 * Feeds key, stick and pointer events to the game's input, steps a set number of frames, then
 * reads the ship's position, the bullets and the input state. Steering counts only while the ship
 * is held, so the steering tests press Space first and measure from where the ship then stands.
 * Distances are worked out from the speed and the frame length, and the view tests check the
 * ship's four corners instead of its centre.
 */
namespace Nebulon.Tests.Ship;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>Playing from the keyboard or a gamepad: the grab key takes hold of the ship as a finger on it would, the
/// arrows (WASD, d-pad, stick) steer it at one fixed speed, and nothing steers it out of the view.</summary>
public sealed class KeyboardSteeringTests : IDisposable
{
    // The view is 5.625 world units wide and steering crosses it in 0.8 s.
    private const float Speed = 5.625f / 0.8f;
    /// <summary>
    /// Six frames make 0.1 s, so full steering covers 7.03125 * 0.1 = 0.703 units in the tests that
    /// step six frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row starts with
    /// its own rig and Dispose ends it.
    /// </summary>
    private readonly ShipRig rig = new();

    public static TheoryData<int> GrabKeys => new() { KeyCode.Space, KeyCode.GamepadSouth };

    /// <summary>
    /// The last two values are the expected share of the full speed on each axis. Two arrows give
    /// 0.707 each, a vector of length 1, so a diagonal is no faster than a straight line.
    /// </summary>
    public static TheoryData<string, InputEvent[], float, float> Steers => new()
    {
        { "right arrow", [Key(KeyCode.Right)], 1, 0 },
        { "A", [Key(KeyCode.A)], -1, 0 },
        { "W", [Key(KeyCode.W)], 0, 1 },
        { "down arrow", [Key(KeyCode.Down)], 0, -1 },
        { "d-pad left", [Key(KeyCode.GamepadLeft)], -1, 0 },
        { "up and right together", [Key(KeyCode.Up), Key(KeyCode.Right)], MathF.Sqrt(0.5f), MathF.Sqrt(0.5f) },
        { "stick half way right", [new InputEvent(InputEventKind.Steer, 0, new Vector2(0.5f, 0), 0)], 0.5f, 0 },
        { "stick and arrow cannot go faster", [new InputEvent(InputEventKind.Steer, 0, new Vector2(1, 0), 0), Key(KeyCode.Right)], 1, 0 },
    };

    public void Dispose() => rig.Dispose();

    [Theory]
    [MemberData(nameof(GrabKeys))]
    public void TheGrabKeyStartsTheGameAtHomeAndFiresWhileHeld(int key)
    {
        var starts = 0;
        GameManager.OnStartGame += () => starts++;
        var shipAt = rig.ShipObject.transform.Position;

        rig.Game.Engine.Input.KeyDown(key);
        rig.Game.Frames();
        Assert.Equal(1, starts);
        Assert.True(rig.Game.Engine.Input.Grabbing);
        Assert.Equal(rig.Power.bulletCount, rig.Bullets().Count);
        // Taking hold must not shift the ship: with a key there is no finger position for it to
        // follow.
        Assert.Equal(shipAt, rig.ShipObject.transform.Position);

        // Three volleys a second while it is held, none once it is let go.
        var held = rig.Watch(60);
        Assert.True(held.Count >= 3 * rig.Power.bulletCount, $"{held.Count} bullets in a second of holding");
        // Bullets already in flight live for a second, so the 1.1 s wait clears them and the watch
        // after it could only see newly fired ones.
        rig.Game.Engine.Input.KeyUp(key);
        rig.Game.Frames();
        Assert.False(rig.Game.Engine.Input.Grabbing);
        rig.Game.Seconds(1.1);
        Assert.Empty(rig.Watch(60));
    }

    /// <summary>
    /// Both events arrive before any frame runs, so the press must count even though the key is
    /// already up when the frame looks at it.
    /// </summary>
    [Fact]
    public void ATapOfTheGrabKeyWithinOneFrameStillStartsTheGameAndFiresOnce()
    {
        rig.Game.Engine.Input.KeyDown(KeyCode.Space);
        rig.Game.Engine.Input.KeyUp(KeyCode.Space);
        rig.Game.Frames();

        Assert.True(GameManager.gameStarted);
        Assert.Equal(rig.Power.bulletCount, rig.Bullets().Count);
        Assert.False(rig.Game.Engine.Input.Grabbing);
    }

    [Theory]
    [MemberData(nameof(Steers))]
    public void SteeringMovesTheHeldShipAtOneSpeedFromTheFirstFrame(string what, InputEvent[] press, float dx, float dy)
    {
        rig.Game.Engine.Input.KeyDown(KeyCode.Space);
        rig.Game.Frames();
        var from = rig.ShipObject.transform.Position;
        foreach (var e in press)
        {
            rig.Game.Engine.Input.Send(e);
        }

        rig.Game.Frames(6);

        var moved = rig.ShipObject.transform.Position - from;
        // One frame at full speed is 0.117 units, far above the 0.01 tolerance, so a start delayed
        // by a single frame fails here.
        Assert.True(MathF.Abs(moved.X - (dx * Speed * 6 * Frame)) < 0.01f && MathF.Abs(moved.Y - (dy * Speed * 6 * Frame)) < 0.01f, $"{what}: moved {moved}");
    }

    [Fact]
    public void ArrowsDoNotMoveAShipThatNobodyHolds()
    {
        var from = rig.ShipObject.transform.Position;
        rig.Game.Engine.Input.KeyDown(KeyCode.Right);
        rig.Game.Frames(20);

        Assert.Equal(from, rig.ShipObject.transform.Position);
        Assert.False(GameManager.gameStarted);
    }

    /// <summary>
    /// Three seconds on the diagonal would carry the ship about 14.9 units along each axis, more
    /// than the view's width or height, so it ends in the corner from any start inside.
    /// </summary>
    [Fact]
    public void KeysHoldTheShipInsideTheViewAndItLeavesTheEdgeAtOnceWhenSteeredBack()
    {
        rig.Game.Engine.Input.KeyDown(KeyCode.Space);
        rig.Game.Engine.Input.KeyDown(KeyCode.Right);
        rig.Game.Engine.Input.KeyDown(KeyCode.Up);
        rig.Game.Seconds(3);
        AssertInsideView();
        var edge = rig.ShipObject.transform.Position;
        Assert.True(edge.X > 2.2f && edge.Y > 4.4f, $"the ship stopped at {edge}, short of the corner");

        rig.Game.Engine.Input.KeyUp(KeyCode.Right);
        rig.Game.Engine.Input.KeyUp(KeyCode.Up);
        rig.Game.Engine.Input.KeyDown(KeyCode.Left);
        rig.Game.Frames(6);
        // Were the travel past the edge stored up, the ship would first have to work it off;
        // instead all six frames count and it moves the full 0.703 units.
        Assert.Equal(edge.X - (Speed * 6 * Frame), rig.ShipObject.transform.Position.X, 3);
    }

    [Theory]
    [InlineData(-30f, 40f)]
    [InlineData(30f, -40f)]
    [InlineData(0f, 5.2f)]
    public void APointerDraggedFarOutOfTheViewLeavesTheShipWholeInsideIt(float x, float y)
    {
        rig.Press();
        rig.Game.PointerMove(new Vector3(x, y, 0));
        rig.Game.Frames();

        AssertInsideView();
        // The ship must end on the side the pointer went to; with x at 0 there is no side to
        // check.
        Assert.True(MathF.Sign(rig.ShipObject.transform.Position.X) == MathF.Sign(x) || x == 0);
    }

    /// <summary>
    /// No key-up is sent: the loss of focus alone must release both the grab and the arrow.
    /// </summary>
    [Fact]
    public void LosingTheFocusLetsGoOfTheHeldShip()
    {
        rig.Game.Engine.Input.KeyDown(KeyCode.Space);
        rig.Game.Engine.Input.KeyDown(KeyCode.Right);
        rig.Game.Frames();
        rig.Game.Engine.Input.Send(new InputEvent(InputEventKind.FocusLost, 0, default, 0));
        rig.Game.Frames();
        Assert.False(rig.Game.Engine.Input.Grabbing);
        Assert.False(rig.Game.Engine.Input.GetKey(KeyCode.Right));
    }

    private static InputEvent Key(int code) => new(InputEventKind.KeyDown, 0, default, code);

    /// <summary>
    /// The limits are half the view, 5.625 / 2 = 2.8125 across and 5 up and down, with a thousandth
    /// allowed for rounding.
    /// </summary>
    private void AssertInsideView()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rig.ShipObject.rectTransform!.GetWorldCorners(corners);
        foreach (var c in corners)
        {
            Assert.True(MathF.Abs(c.X) <= 2.8125f + 1e-3f && MathF.Abs(c.Y) <= 5f + 1e-3f, $"a corner of the ship is at {c}, out of the view");
        }
    }
}
