namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The ship (placed on the canvas by the interface), the bullet and shield templates, and the fire power manager.</summary>
public static class ShipObjects
{
    public static GameObject Build(SceneContext ctx)
    {
        ctx.BulletTemplate = new GameObject("Bullet");
        ctx.ShieldTemplate = new GameObject("Shield");
        var ship = new GameObject("Ship", isRect: true);
        ship.AddComponent<Ship>();
        ctx.Ship = ship;
        var root = new GameObject("Fire");
        root.AddComponent<PowerManager>();
        return root;
    }
}
