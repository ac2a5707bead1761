namespace Nebulon.Balance;

using System.Numerics;

/// <summary>
/// A player made of rules. Each frame it gets what it saw a reaction time ago and moves its finger; it never
/// touches the game other than through the finger. It presses on the ship once the ship has slid in (which starts
/// the game and the fire), then keeps the finger down and steers the ship along one row: the height it grabbed the
/// ship at, unless its profile names another.
/// </summary>
public abstract class Bot
{
    /// <summary>Half the width of the view in world units (10 high at 9:16).</summary>
    public const float HalfWidth = 2.8125f;

    /// <summary>How far from the side the bot steers the ship's centre: the ship is about a unit wide and the game
    /// keeps it whole on the screen.</summary>
    public const float SideRoom = 0.55f;

    /// <summary>How long a player waits at the home screen before pressing, frames.</summary>
    private const int FramesBeforePress = 40;

    private long pressFrame = -1;
    private Vector2? offset;

    protected Bot(BotProfile profile)
    {
        Profile = profile;
    }

    public BotProfile Profile { get; }

    /// <summary>The row the ship is kept on, world y.</summary>
    protected float ShipY { get; private set; }

    /// <summary>One frame of play: <paramref name="seen"/> is the sight of a reaction time ago.</summary>
    public void Act(Sight seen, Hand hand, long frame, float dt)
    {
        if (!hand.IsDown)
        {
            if (frame >= FramesBeforePress && seen.ShipVisible && seen.ShipSettled)
            {
                hand.Down(seen.Ship);
                pressFrame = frame;
                ShipY = Profile.ShipY ?? seen.Ship.Y;
            }

            return;
        }

        if (!seen.ShipVisible)
        {
            return;
        }

        // Where the ship sits against the finger, learnt from the first sight after the finger has moved: the sight
        // of frame F shows the finger as it was sent for frame F - 1.
        if (offset == null && seen.Frame > pressFrame + 2 && hand.WorldAt(seen.Frame - 1) is { } finger)
        {
            offset = seen.Ship - finger;
        }

        var x = Math.Clamp(ChooseX(seen, hand, dt), -HalfWidth + SideRoom, HalfWidth - SideRoom);
        hand.MoveToward(new Vector2(x, ShipY) - (offset ?? Vector2.Zero), dt);
    }

    /// <summary>Where the ship is now, as the bot's own finger tells it.</summary>
    protected float ShipX(Hand hand) => hand.World.X + (offset?.X ?? 0f);

    /// <summary>The x the ship should head for now.</summary>
    protected abstract float ChooseX(Sight seen, Hand hand, float dt);
}
