namespace Nebulon.Server.Tests;

using System.Security.Cryptography;
using System.Text;

/// <summary>A stand-in for the game's verifier where a test needs a replay to misbehave on purpose: a line such
/// as <c>fake 1.0.0 frames=600 score=40 level=1 end=finished salt=3</c>. <c>end=open</c> is a game that did not
/// finish, <c>end=throw</c> breaks the game, <c>end=hang</c> runs until its wall time is up, <c>end=gate</c> waits
/// until the test opens <see cref="Gate"/>.</summary>
public sealed class FakeVerifier : IGameVerifier
{
    public const string Version = "1.0.0";

    public ManualResetEventSlim Gate { get; } = new(false);

    public int Verified;

    public static byte[] Replay(int score, string end = "finished", int frames = 600, string version = Version, int salt = 0) =>
        Encoding.UTF8.GetBytes($"fake {version} frames={frames} score={score} level={1 + (score / 100)} end={end} salt={salt}\n");

    public ReplayFacts Inspect(byte[] replay)
    {
        var fields = Fields(replay);
        if (fields["version"] != Version)
        {
            throw new ReplayRefusedException($"the replay was recorded by version {fields["version"]}; this server runs {Version}");
        }

        var canonical = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(replay).Trim());
        return new ReplayFacts(fields["version"], int.Parse(fields["frames"]), Convert.ToHexStringLower(SHA256.HashData(canonical)));
    }

    public VerifiedGame Verify(byte[] replay, int maxFrames, TimeSpan wallTime)
    {
        var fields = Fields(replay);
        switch (fields["end"])
        {
            case "open":
                throw new ReplayRefusedException("the replay does not end in a finished game");
            case "throw":
                throw new InvalidOperationException("a broken replay");
            case "hang":
                Thread.Sleep(wallTime);
                throw new ReplayRefusedException($"the replay took longer than {wallTime.TotalSeconds} s to re-run");
            case "gate":
                Gate.Wait(TimeSpan.FromSeconds(30));
                break;
        }

        Interlocked.Increment(ref Verified);
        var score = int.Parse(fields["score"]);
        var frames = int.Parse(fields["frames"]);
        return new VerifiedGame(score, int.Parse(fields["level"]), frames, frames / 60.0, "state" + score);
    }

    private static Dictionary<string, string> Fields(byte[] replay)
    {
        var words = Encoding.UTF8.GetString(replay).Trim().Split(' ');
        if (words.Length < 2 || words[0] != "fake")
        {
            throw new ReplayRefusedException("this is not a replay file");
        }

        var fields = new Dictionary<string, string> { ["version"] = words[1] };
        foreach (var word in words.Skip(2))
        {
            var parts = word.Split('=', 2);
            fields[parts[0]] = parts.Length > 1 ? parts[1] : "";
        }

        return fields;
    }
}
