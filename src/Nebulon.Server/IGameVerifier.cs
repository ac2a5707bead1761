namespace Nebulon.Server;

/// <summary>Reads and re-runs replays. <see cref="Inspect"/> is cheap and runs on the request; <see cref="Verify"/>
/// re-simulates the whole game and runs on a verification worker.</summary>
public interface IGameVerifier
{
    /// <summary>Reads the replay's header and length; throws <see cref="ReplayRefusedException"/> for a file that
    /// is not a replay of this build.</summary>
    ReplayFacts Inspect(byte[] replay);

    /// <summary>Re-runs the game; throws <see cref="ReplayRefusedException"/> when it does not end in a finished
    /// game within the limits.</summary>
    VerifiedGame Verify(byte[] replay, int maxFrames, TimeSpan wallTime);
}
