namespace Nebulon.Tests.Replays;

/// <summary>When the player presses to leave a replay watched from the home screen (or it runs out).</summary>
public enum WatchStop
{
    RightAway,
    WhileCatchingUp,
    WhilePlaying,
    AtItsEnd,
}
