namespace Nebulon.Bench;

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// Verifying a five-minute replay headless on one core, as <c>--verify</c> and the leaderboard server do: 18,000
/// frames of 1/60 s of play, the finger sweeping the ship left and right and firing, and after each lost ship a
/// restart from the game-over panel, so the whole five minutes are played. "Verify" re-runs the replay already read;
/// "ReadAndVerify" starts from the compressed file's bytes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class ReplayVerifyBench
{
    private const int Frames = 5 * 60 * 60;

    private AssetCatalog catalog = null!;
    private Replay replay = null!;
    private byte[] file = null!;

    [GlobalSetup]
    public void Record()
    {
        catalog = AssetCatalog.Default();
        var engine = new Engine(31, new MemorySettingsStore(), new MemoryLog(), new HeadlessBackend());
        GameSetup.Register(engine, catalog);
        using var recorder = new ReplayRecorder(engine);
        engine.Scenes.LoadScene(MainScene.Name);
        using var player = Play(engine).GetEnumerator();
        for (var f = 0; f < Frames && player.MoveNext(); f++)
        {
            engine.Step(BenchScenes.Step);
        }

        replay = recorder.Snapshot()!;
        file = replay.ToBytes();
        var check = ReplayVerifier.Verify(replay, catalog);
        if (check.Reason != null || replay.Frames.Count != Frames)
        {
            throw new InvalidOperationException($"the recorded game does not verify: {check.Reason}");
        }

        Console.WriteLine($"// five minutes: {replay.Frames.Count} frames, {replay.Games} games, last score {replay.Score}, file {file.Length:N0} bytes");
        engine.Shutdown();
    }

    [Benchmark]
    public ReplayResult Verify() => ReplayVerifier.Verify(replay, catalog);

    [Benchmark]
    public ReplayResult ReadAndVerify() => ReplayVerifier.Verify(Replay.Parse(file), catalog);

    internal static IEnumerable<bool> Play(Engine engine)
    {
        Vector2 Screen(Vector3 world)
        {
            var s = engine.Camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        for (var i = 0; i < 60; i++)
        {
            yield return true;
        }

        while (true)
        {
            var grab = Screen(Ship.Instance.transform.Position);
            engine.Input.PointerDown(grab);
            yield return true;
            for (var f = 0; Ship.Instance.gameObject.ActiveSelf; f++)
            {
                var x = 270f + (200f * MathF.Sin(f * 0.03f));
                engine.Input.PointerMove(new Vector2(x, grab.Y));
                yield return true;
            }

            engine.Input.PointerUp(grab);
            for (var i = 0; i < 150; i++)
            {
                yield return true;
            }

            var restart = UIManager.Instance.gameOverPanelRectTransform.Find("RestartButton")!.gameObject.rectTransform!;
            Span<Vector3> corners = stackalloc Vector3[4];
            restart.GetWorldCorners(corners);
            var tap = Screen((corners[0] + corners[2]) * 0.5f);
            engine.Input.PointerDown(tap);
            yield return true;
            engine.Input.PointerUp(tap);
            for (var i = 0; i < 90; i++)
            {
                yield return true;
            }
        }
    }
}
