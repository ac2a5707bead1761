namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>A dark, unbreakable enemy that flies straight across the screen once. While the ship is shown it takes a
/// line worked out from the ship's direction and its own, as seen from the centre of the screen; otherwise it drifts
/// off at random. It removes itself once it has covered its distance vertically.</summary>
public sealed class DarkEnemy : Behaviour
{
    private const float Speed = 3f;
    private const float DriftLimit = 5f;

    /// <summary>Vertical travel, in world units, after which the enemy removes itself.</summary>
    public float destroyAfterSeconds = 8f;

    /// <summary>How fast the enemy moves up or down, world units per second.</summary>
    public float speedY;

    private Collider? body;

    protected override void OnFirstFrame()
    {
        Vector2 velocity;
        var ship = GameManager.Instance.ship.gameObject;
        if (ship.ActiveSelf)
        {
            var heading = Speed * (Unit(ship.transform.Position) - Unit(transform.Position));
            velocity = new Vector2(heading.X, heading.Y);
        }
        else
        {
            var a = Random.Range(-DriftLimit, DriftLimit);
            var b = Random.Range(-DriftLimit, DriftLimit);
            velocity = new Vector2(a, b);
        }

        var rigidbody = gameObject.GetComponent<Rigidbody2D>()!;
        rigidbody.velocity = velocity;
        speedY = MathF.Abs(rigidbody.velocity.Y);
        body = gameObject.GetComponent<Collider>();
        FollowHomeScreen();
        StartRoutine(AutoDestroy());
    }

    protected override void OnFrame()
    {
        FollowHomeScreen();
    }

    private static Vector3 Unit(Vector3 v)
    {
        var length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }

    /// <summary>The enemies keep coming on the home screen, where the idle ship must not be worn down before the
    /// next game: there they pass through everything.</summary>
    private void FollowHomeScreen()
    {
        if (body != null)
        {
            body.Enabled = !UIManager.AtHome;
        }
    }

    /// <summary>Gone once it has flown its distance up or down. One that does not move up or down at all (it flies
    /// level, or stands still where the ship and it line up) would never get there: it goes after as many seconds
    /// as it has units to fly.</summary>
    private IEnumerator<Wait> AutoDestroy()
    {
        var wait = speedY > 0f ? destroyAfterSeconds / speedY : float.PositiveInfinity;
        if (!float.IsFinite(wait))
        {
            wait = destroyAfterSeconds;
        }

        yield return Wait.GameSeconds(wait);
        Destroy(gameObject);
    }
}
