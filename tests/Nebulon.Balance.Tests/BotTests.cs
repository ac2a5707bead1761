namespace Nebulon.Balance.Tests;

using System.Numerics;
using Nebulon.Platform;

/// <summary>The bots' rules on sights made by hand: where the dodge sends the ship, which rock the aimer goes for.</summary>
public sealed class BotTests
{
    private const float Row = -2.2f;
    private const float ShipRadius = 0.36f;

    public static TheoryData<string, Seen, float, bool> Threats => new()
    {
        // name, the hazard, the goal, whether the ship must leave the goal
        { "a rock falling straight onto the ship", Rock(0f, Row + 1.5f, 0f, -2f), 0f, true },
        { "a rock falling two units beside it", Rock(2f, Row + 1.5f, 0f, -2f), 0f, false },
        { "a rock still high up, seconds away", Rock(0f, Row + 6f, 0f, -1f), 0f, false },
        { "a rock drifting in from the side", Rock(-1.2f, Row + 1.2f, 1.2f, -1.2f), 0f, true },
        { "a dark enemy diving at the ship from the upper right", Enemy(2f, Row + 2f, -2.8f, -2.8f), 0f, true },
        { "a dark enemy flying away", Enemy(1.5f, Row, 5f, 0f), 0f, false },
    };

    [Theory]
    [MemberData(nameof(Threats))]
    public void The_dodge_leaves_the_goal_only_for_what_would_hit_the_ship(string name, Seen hazard, float goal, bool leaves)
    {
        var sight = Sight(hazard);
        var planner = new DodgePlanner();
        planner.Update(sight, Row, 0.12f, 1.1f);
        var x = planner.Choose(0f, goal, 9f);

        if (!leaves)
        {
            Assert.True(x == goal, $"{name}: went to {x} instead of {goal}");
            return;
        }

        // Clear of the hazard's whole path through the row over the look-ahead.
        Assert.True(planner.Threatened(goal), name);
        Assert.False(planner.Threatened(x), $"{name}: chose {x}, which is hit too");
    }

    [Fact]
    public void A_dark_enemy_sweeping_the_whole_row_sends_the_ship_where_it_arrives_last()
    {
        // Flying level along the row from the right at 5 units a second: no place on the row stays clear, so the
        // ship goes to the far left, where the enemy comes last, rather than into it.
        var planner = new DodgePlanner();
        planner.Update(Sight(Enemy(2.6f, Row, -5f, 0f)), Row, 0.12f, 1.1f);
        Assert.InRange(planner.Choose(0f, 0f, 9f), -2.3f, -1.9f);
    }

    [Fact]
    public void The_aimer_goes_for_the_weakest_rock_in_reach_and_leads_its_drift()
    {
        // A rock of 5 hits on the left and one of 2 drifting right, both in reach of the bullets; one of 1 too high.
        var sight = Sight(
            Rock(-1.5f, Row + 5f, 0f, -1f, life: 5),
            Rock(0.5f, Row + 6f, 0.3f, -1f, life: 2),
            Rock(-0.5f, Row + 20f, 0f, -1f, life: 1));
        var x = Steer(new AimerBot(new BotProfile("aimer", 0), collects: false), sight);

        // It lines up a little right of the 2, where the rock will be when the bullets get there.
        Assert.InRange(x, 0.52f, 0.75f);
    }

    [Fact]
    public void The_collector_leaves_the_rocks_for_a_power_up_about_to_reach_its_row()
    {
        var pickup = new Seen { Kind = SeenKind.Shield, Position = new Vector2(-1.8f, Row + 1.5f), Velocity = new Vector2(0, -1f), Radius = 0.3f, Solid = true };
        var sight = Sight(Rock(1.5f, Row + 5f, 0f, -1f, life: 1));
        sight.Pickups.Add(pickup);

        Assert.InRange(Steer(new AimerBot(new BotProfile("collector", 0), collects: true), sight), -1.85f, -1.75f);
        Assert.InRange(Steer(new AimerBot(new BotProfile("aimer", 0), collects: false), sight), 1.45f, 1.55f);
    }

    [Fact]
    public void A_bot_presses_on_the_ship_once_it_has_settled_and_then_sweeps_at_a_calm_pace()
    {
        var hand = new Hand(new Engine(1), 9f);
        var bot = new SweeperBot(new BotProfile("sweeper", 0));
        var sight = Sight();

        // Still sliding in at frame 60: no press; the first frame it is seen still, the press lands on its centre.
        sight.ShipSettled = false;
        Act(bot, hand, sight, 60);
        Assert.False(hand.IsDown);
        sight.ShipSettled = true;
        Act(bot, hand, sight, 1);
        Assert.True(hand.IsDown);
        Assert.Equal(0f, hand.World.X, 0.01f);
        Assert.Equal(Row, hand.World.Y, 0.01f);

        // 2.5 units a second: half a second moves the ship 1.25 units, along its row.
        var start = hand.World.X;
        Act(bot, hand, sight, 30);
        Assert.Equal(1.25f, MathF.Abs(hand.World.X - start), 0.05f);
        Assert.Equal(Row, hand.World.Y, 0.01f);
    }

    // Plays 2 s against a still picture of the field; the ship follows the finger, as in the game.
    private static float Steer(Bot bot, Sight sight)
    {
        var hand = new Hand(new Engine(1), 9f);
        Act(bot, hand, sight, 160);
        return hand.World.X;
    }

    private static void Act(Bot bot, Hand hand, Sight sight, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            var f = hand.Frame;
            sight.Frame = f;
            if (hand.IsDown)
            {
                sight.Ship = hand.World;
            }

            bot.Act(sight, hand, f, 1f / 60f);
            hand.Frame = f + 1;
        }
    }

    private static Sight Sight(params Seen[] hazards)
    {
        var sight = new Sight { ShipVisible = true, ShipSettled = true, Ship = new Vector2(0, Row), ShipRadius = ShipRadius, BulletSpeed = 15f, Frame = 1 };
        sight.Hazards.AddRange(hazards);
        return sight;
    }

    private static Seen Rock(float x, float y, float vx, float vy, int life = 3) =>
        new() { Kind = SeenKind.Rock, Position = new Vector2(x, y), Velocity = new Vector2(vx, vy), Radius = 0.4f, Life = life, Solid = true };

    private static Seen Enemy(float x, float y, float vx, float vy) =>
        new() { Kind = SeenKind.DarkEnemy, Position = new Vector2(x, y), Velocity = new Vector2(vx, vy), Radius = 0.34f, Solid = true };
}
