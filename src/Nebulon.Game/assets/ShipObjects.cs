namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>The ship (placed on the canvas by the interface), the bullet and shield templates, and the fire power manager.</summary>
public static class ShipObjects
{
    public static ShipParts Build(SceneContext ctx, GameObject explosion)
    {
        var bullet = BuildBullet(ctx);
        var shield = BuildShield(ctx);
        var ship = BuildShip(ctx, explosion, shield);
        var root = new GameObject("Fire");

        // The scene starts with two bullets at three volleys a second; bullet powers may raise the speed up to 5.
        root.AddComponent(new PowerManager { fireSpeed = 3.0f, bulletCount = 2, limit = 10, fireSpeedLimit = 5 });
        return new ShipParts(root, ship, bullet, shield);
    }

    private static GameObject BuildShip(SceneContext ctx, GameObject explosion, GameObject shield)
    {
        // A rectangle on the canvas, so one local unit is one canvas unit (10/1920 world units).
        var ship = new GameObject("Ship", isRect: true) { layer = Layers.Ship };
        ship.rectTransform!.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 200), new Vector3(0, -600, 0));
        var picture = new GameObject("ShipImage", isRect: true);
        picture.rectTransform!.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector3.Zero);
        picture.transform.SetParent(ship.transform, false);
        picture.AddComponent(new Image { sprite = ctx.Sprite("ship"), RaycastTarget = false, PreserveAspect = true });

        // The ship is grabbed by its own rectangle, drawn as nothing, so a press lands on it also while the damage
        // blink hides the picture.
        ship.AddComponent(new Image { color = new Color32(255, 255, 255, 0), RaycastTarget = true });
        ship.AddComponent(new CircleCollider2D { radius = 70, isTrigger = true });
        ship.AddComponent(new AudioSource { clip = ctx.Clip("hit") });
        ship.AddComponent(new Ship
        {
            shipImage = picture,
            explosion = explosion,
            shield = shield.transform,
        });
        ship.AddComponent<ShipMoveFireBullet>();
        return ship;
    }

    private static GameObject BuildBullet(SceneContext ctx)
    {
        // The 32 x 96 px sprite is 1 x 3 units at scale 1, so 0.14 x 0.42 world units here.
        var bullet = new GameObject("Bullet") { layer = Layers.Bullet };
        bullet.transform.LocalScale = new Vector3(0.14f, 0.14f, 1f);
        bullet.AddComponent(new CapsuleCollider2D { size = new Vector2(1f, 3f) });
        bullet.AddComponent<Rigidbody2D>();
        bullet.AddComponent(new SpriteRenderer { Sprite = ctx.Sprite("bullet"), Additive = true, SortingOrder = 5 });
        bullet.AddComponent(new AudioSource { clip = ctx.Clip("shot"), playOnCreate = true, volume = 0.35f });
        bullet.AddComponent<Bullet>();
        return bullet;
    }

    private static GameObject BuildShield(SceneContext ctx)
    {
        // Starts at nothing and grows around the ship.
        var shield = new GameObject("Shield") { layer = Layers.Effect };
        shield.transform.LocalScale = Vector3.Zero;
        shield.AddComponent(new SpriteRenderer { Sprite = ctx.Sprite("shield"), SortingOrder = 6 });
        shield.AddComponent<Rigidbody2D>();
        return shield;
    }
}
