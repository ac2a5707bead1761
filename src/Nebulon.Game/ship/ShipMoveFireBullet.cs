namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>Drag steering and auto-fire: the ship follows a finger that went down on it and fires fanned volleys
/// while the finger stays down. The first drag on the home screen starts the game. The ship keeps the distance to
/// the pointer that it had when it was grabbed, so it never jumps, and it stays whole inside the view wherever the
/// pointer goes.</summary>
public sealed class ShipMoveFireBullet : Behaviour
{
    private const float MuzzleDistance = 1.2f;
    private const float DegreesPerOffset = 2f;

    // From the pointer to the ship's centre, for each pointer that holds the ship.
    private readonly Dictionary<int, Vector3> grabOffsets = new();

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

    // The grab key of a keyboard or gamepad takes hold of the ship as a finger on its centre would.
    protected override void OnActivate() => Engine.Input.GrabTarget = gameObject;

    protected override void OnDeactivate()
    {
        grabOffsets.Clear();
        if (Engine.Input.GrabTarget == gameObject)
        {
            Engine.Input.GrabTarget = null;
        }
    }

    protected override void OnDragBegin(PointerEvent pointer)
    {
        var world = Engine.Camera.ScreenToWorldPoint(new Vector3(pointer.Position, 0));
        var offset = transform.Position - world;
        grabOffsets[pointer.PointerId] = offset with { Z = 0 };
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
            var offset = grabOffsets.GetValueOrDefault(pointer.PointerId);
            transform.Position = InsideView(new Vector3(world.X + offset.X, world.Y + offset.Y, 0));
        }
    }

    protected override void OnDragEnd(PointerEvent pointer)
    {
        grabOffsets.Remove(pointer.PointerId);
        StopAllRoutines();
    }

    // The nearest place to the given centre where the whole ship is inside the camera's view.
    private Vector3 InsideView(Vector3 centre)
    {
        var camera = Engine.Camera;
        var half = new Vector2(camera.ViewWidth * 0.5f, camera.OrthographicSize);
        var size = Vector2.Zero;
        if (gameObject.rectTransform is { } rect)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            size = new Vector2(MathF.Abs(corners[2].X - corners[0].X), MathF.Abs(corners[2].Y - corners[0].Y)) * 0.5f;
        }

        var reach = Vector2.Max(half - size, Vector2.Zero);
        var c = camera.Position;
        return new Vector3(Math.Clamp(centre.X, c.X - reach.X, c.X + reach.X), Math.Clamp(centre.Y, c.Y - reach.Y, c.Y + reach.Y), centre.Z);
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
