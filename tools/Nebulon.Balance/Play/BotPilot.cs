namespace Nebulon.Balance;

using Nebulon.Platform;

/// <summary>A bot at the controls: it sees through <see cref="Eyes"/> a reaction time late and acts through a
/// <see cref="Hand"/> on the engine's input.</summary>
public sealed class BotPilot : Pilot
{
    private readonly BotProfile profile;
    private readonly Eyes eyes;
    private readonly Bot bot;
    private Hand hand = null!;

    public BotPilot(BotProfile profile)
    {
        this.profile = profile;
        eyes = new Eyes(profile.ReactionFrames);
        bot = profile.Create();
    }

    public override string Log => hand?.Log ?? "";

    public override void Attach(Engine engine) => hand = new Hand(engine, profile.HandSpeed);

    public override void BeforeFrame(long frame)
    {
        hand.Frame = frame;
        bot.Act(eyes.Seen, hand, frame, (float)GameSettings.Step);
    }

    public override void AfterFrame(FieldScan scan, long frame) => eyes.Look(scan, frame);
}
