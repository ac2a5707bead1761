namespace Nebulon.Balance;

using System.Numerics;

/// <summary>
/// A player made of rules. Each frame it gets what it saw a reaction time ago and moves its finger; it never
/// touches the game other than through the finger. It presses on the ship once the ship has slid in (which starts
/// the game and the fire), then keeps the finger down and steers.
/// </summary>
public abstract class Bot
{
    /// <summary>The drag puts the ship half a unit above the finger, so the finger does not hide it.</summary>
    public const float FingerBelowShip = 0.5f;

    /// <summary>Half the width of the view in world units (10 high at 9:16).</summary>
    public const float HalfWidth = 2.8125f;

    /// <summary>How long a player waits at the home screen before pressing, frames.</summary>
    private const int FramesBeforePress = 40;

    protected Bot(BotProfile profile)
    {
        Profile = profile;
    }

    public BotProfile Profile { get; }

    /// <summary>Where the finger keeps the ship's height, world y.</summary>
    protected float ShipY => Profile.ShipY;

    /// <summary>One frame of play: <paramref name="seen"/> is the sight of a reaction time ago.</summary>
    public void Act(Sight seen, Hand hand, long frame, float dt)
    {
        if (!hand.IsDown)
        {
            if (frame >= FramesBeforePress && seen.ShipVisible && seen.ShipSettled)
            {
                hand.Down(seen.Ship);
            }

            return;
        }

        if (!seen.ShipVisible)
        {
            return;
        }

        var x = Math.Clamp(ChooseX(seen, hand, dt), -HalfWidth + 0.3f, HalfWidth - 0.3f);
        hand.MoveToward(new Vector2(x, ShipY - FingerBelowShip), dt);
    }

    /// <summary>The x the ship should head for now.</summary>
    protected abstract float ChooseX(Sight seen, Hand hand, float dt);
}
