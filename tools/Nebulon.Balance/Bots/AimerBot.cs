namespace Nebulon.Balance;

/// <summary>
/// A player who aims: it lines the ship up under the weakest rock its bullets can reach (the one it can break
/// soonest), leading it by its drift, and steps aside from rocks and dark enemies that would hit the ship in the next
/// second. With <c>collects</c> it also goes for a power-up that is about to reach its row.
/// </summary>
public sealed class AimerBot : Bot
{
    /// <summary>Bullets leave the nose of the ship, this far above its centre.</summary>
    private const float Muzzle = 1.2f;

    /// <summary>Bullets live a second; a rock further than this share of that flight is out of reach.</summary>
    private const float ReachShare = 0.9f;

    /// <summary>Seconds ahead that the bot watches for hazards.</summary>
    private const float LookAhead = 1.1f;

    /// <summary>Room kept between the hull and a hazard, world units.</summary>
    private const float Margin = 0.12f;

    /// <summary>A power-up is worth going for when it reaches the row within this many seconds.</summary>
    private const float PickupHorizon = 3f;

    private readonly bool collects;
    private readonly DodgePlanner planner = new();
    private float bulletSpeed = 15f;

    public AimerBot(BotProfile profile, bool collects)
        : base(profile)
    {
        this.collects = collects;
    }

    protected override float ChooseX(Sight seen, Hand hand, float dt)
    {
        if (seen.BulletSpeed > 0f)
        {
            bulletSpeed = seen.BulletSpeed;
        }

        var x = ShipX(hand);
        var goal = (collects ? PickupGoal(seen, x) : null) ?? RockGoal(seen, x) ?? x;
        planner.Update(seen, ShipY, Margin, LookAhead);
        return planner.Choose(x, goal, Profile.HandSpeed);
    }

    private float? RockGoal(Sight seen, float x)
    {
        var muzzle = ShipY + Muzzle;
        var range = bulletSpeed * ReachShare;
        float? best = null;
        var bestLife = int.MaxValue;
        var bestY = float.MaxValue;
        foreach (var h in seen.Hazards)
        {
            if (h.Kind != SeenKind.Rock || h.Life <= 0)
            {
                continue;
            }

            var height = h.Position.Y - muzzle;
            if (height < 0.2f || height > range)
            {
                continue;
            }

            // Where the rock will be when a bullet fired now meets it.
            var t = height / (bulletSpeed - h.Velocity.Y);
            var aim = h.Position.X + (h.Velocity.X * t);
            if (MathF.Abs(aim) > HalfWidth - SideRoom)
            {
                continue;
            }

            // The finger must get there while the rock is still above the ship.
            var fall = h.Velocity.Y < -0.01f ? (h.Position.Y - ShipY) / -h.Velocity.Y : float.MaxValue;
            if (MathF.Abs(aim - x) / Profile.HandSpeed > fall)
            {
                continue;
            }

            if (h.Life < bestLife || (h.Life == bestLife && h.Position.Y < bestY))
            {
                bestLife = h.Life;
                bestY = h.Position.Y;
                best = aim;
            }
        }

        return best;
    }

    private float? PickupGoal(Sight seen, float x)
    {
        float? best = null;
        var soonest = float.MaxValue;
        foreach (var p in seen.Pickups)
        {
            if (p.Velocity.Y >= -0.01f)
            {
                continue;
            }

            var t = (p.Position.Y - ShipY) / -p.Velocity.Y;
            if (t < 0f || t > PickupHorizon)
            {
                continue;
            }

            var at = p.Position.X + (p.Velocity.X * t);
            if (MathF.Abs(at - x) / Profile.HandSpeed > t || t >= soonest)
            {
                continue;
            }

            soonest = t;
            best = at;
        }

        return best;
    }
}
