namespace Nebulon.Server;

/// <summary>Re-runs replays with the game itself.</summary>
public sealed class GameVerifier : IGameVerifier
{
    public ReplayFacts Inspect(byte[] replay) => throw new ReplayRefusedException("this server cannot read replays yet");

    public VerifiedGame Verify(byte[] replay, int maxFrames, TimeSpan wallTime) => throw new ReplayRefusedException("this server cannot re-run replays yet");
}
