namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>Drag steering and auto-fire: the ship follows a finger that went down on it and fires fanned volleys
/// while the finger stays down. The first drag on the home screen starts the game.</summary>
public sealed class ShipMoveFireBullet : Behaviour
{
    private const float MuzzleDistance = 1.2f;
    private const float DegreesPerOffset = 2f;

    /// <summary>Fires one volley centred on <paramref name="basePosition"/> (world units): the bullets sit along
    /// the world's x axis, symmetric about the centre, each turned 2 degrees outward per step of offset.</summary>
    public void SetUpBullets(Vector3 basePosition)
    {
        var n = PowerManager.Instance.bulletCount;
        if (n < 1)
        {
            return;
        }

        var template = GameManager.Instance.bullet;
        var capsule = template.gameObject.GetComponent<CapsuleCollider2D>()!;
        var spacing = (0.25f * template.LocalScale.X) + (0.25f * capsule.size.X);
        var offset = (float)(-n / 2);
        if (n % 2 == 0)
        {
            offset += 0.5f;
        }

        for (var i = 0; i < n; i++, offset++)
        {
            var position = basePosition + (Vector3.UnitX * spacing * offset);
            var bullet = Clone(template.gameObject, position, -DegreesPerOffset * offset);
            bullet.tag = Tags.ShipBullet;

            // The shot would otherwise reach the speakers for one frame before the bullet's own first frame.
            if (!AudioManager.SoundOn)
            {
                bullet.GetComponent<AudioSource>()?.Pause();
            }
        }
    }

    protected override void OnDragBegin(PointerEvent pointer)
    {
        if (!GameManager.gameStarted)
        {
            GameManager.StartGame();
        }

        StartRoutine(ShootBullets());
    }

    protected override void OnDragMove(PointerEvent pointer)
    {
        if (Time.TimeScale > 0)
        {
            var world = Engine.Camera.ScreenToWorldPoint(new Vector3(pointer.Position, 0));
            transform.Position = new Vector3(world.X, world.Y + (0.5f * transform.LocalScale.Y), 0);
        }
    }

    protected override void OnDragEnd(PointerEvent pointer)
    {
        StopAllRoutines();
    }

    // Turns in real time so that a pause does not stop the loop: it fires nothing while the time scale is 0.
    private IEnumerator<Wait> ShootBullets()
    {
        while (true)
        {
            if (Time.TimeScale > 0)
            {
                var ship = GameManager.Instance.ship;
                SetUpBullets(ship.Position + (MuzzleDistance * ship.Up));
            }

            yield return Wait.RealSeconds(1f / PowerManager.Instance.fireSpeed);
        }
    }
}
