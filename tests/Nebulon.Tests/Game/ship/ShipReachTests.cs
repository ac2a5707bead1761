namespace Nebulon.Tests.Ship;

using System.Numerics;
using Nebulon.Game;

/// <summary>Pointer positions are kept on the view wherever they come from, so no drag can carry the ship out of
/// reach or make its position no number at all.</summary>
public sealed class ShipReachTests : IDisposable
{
    private readonly ShipRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(1e36f, -1e36f)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity)]
    [InlineData(float.NaN, 300f)]
    public void ADragFarOffTheViewLeavesTheShipOnItAndStillSteerable(float x, float y)
    {
        rig.Press();
        rig.Game.Engine.Input.PointerMove(new Vector2(x, y));
        rig.Game.Frames(3);
        var camera = rig.Game.Engine.Camera;
        var at = camera.WorldToScreenPoint(rig.ShipObject.transform.Position);
        Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y), $"the ship went to {at}");
        Assert.InRange(at.X, -1f, camera.PixelWidth + 1f);
        Assert.InRange(at.Y, -1f, camera.PixelHeight + 1f);

        // The same finger brings it back to the middle.
        var middle = new Vector2(camera.PixelWidth / 2f, camera.PixelHeight / 2f);
        rig.Game.Engine.Input.PointerMove(middle);
        rig.Game.Frames(3);
        at = camera.WorldToScreenPoint(rig.ShipObject.transform.Position);
        Assert.True(Vector2.Distance(middle, new Vector2(at.X, at.Y)) < 200f, $"the ship stayed at {at}");
        Assert.True(GameManager.gameStarted);
    }
}
