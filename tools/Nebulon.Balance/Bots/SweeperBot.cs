namespace Nebulon.Balance;

/// <summary>The simplest player: the finger goes from one side to the other and back, firing all the time, and
/// pays no attention to anything on the screen.</summary>
public sealed class SweeperBot : Bot
{
    private const float Edge = HalfWidth - SideRoom;

    /// <summary>World units per second: a calm sweep, about two seconds from side to side.</summary>
    private const float SweepSpeed = 2.5f;

    private float direction = 1f;

    public SweeperBot(BotProfile profile)
        : base(profile)
    {
    }

    protected override float ChooseX(Sight seen, Hand hand, float dt)
    {
        var x = ShipX(hand);
        if (x >= Edge - 0.01f)
        {
            direction = -1f;
        }
        else if (x <= -Edge + 0.01f)
        {
            direction = 1f;
        }

        return x + (direction * SweepSpeed * dt);
    }
}
