namespace Nebulon.Bench;

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// Headless frames of the real main scene. "Level4Game": a game at level 4 with the player's finger down on the ship
/// sweeping left and right, so volleys fly, waves fall and rocks break (this clones and destroys every second).
/// "StressField": the same scene holding 600 asteroids and 300 bullets in flight, none of which touch or leave
/// during the measured frames, so nothing is cloned or destroyed and a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 15, iterationCount: 15)]
public class GameFrameBench
{
    private const int FramesPerCall = 30;

    private Engine engine = null!;
    private Vector2 pointer;
    private int frame;

    [IterationSetup(Target = nameof(Level4Game))]
    public void SetupGame()
    {
        engine = BenchScenes.LoadMainScene(21);
        pointer = BenchScenes.StartLevel4(engine);

        // Ten seconds of play, so waves, bullets and effects are all in flight before anything is measured.
        for (var i = 0; i < 600; i++)
        {
            BenchScenes.Sweep(engine, pointer, ++frame);
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerCall)]
    public void Level4Game()
    {
        for (var i = 0; i < FramesPerCall; i++)
        {
            BenchScenes.Sweep(engine, pointer, ++frame);
        }
    }

    // Each iteration starts from a fresh scene, and some runs gave 84 us and others up to 176 us. Two things made the
    // figure steady (79 to 90 us over seven runs): the frame's code is warmed once first, on a crowded scene of its
    // own, and given time to be optimized in the background; and each fresh scene is compacted by a full collection
    // before it is measured, as a scene that has run a while is (built among the last iteration's garbage, its
    // objects lay scattered).
    [GlobalSetup(Target = nameof(StressField))]
    public void WarmStress()
    {
        var warm = BenchScenes.LoadMainScene(23);
        BenchScenes.FillStress(warm);
        for (var round = 0; round < 4; round++)
        {
            warm.Run(FramesPerCall * 10, BenchScenes.Step);
            Thread.Sleep(250);
        }

        warm.Shutdown();
    }

    [IterationSetup(Target = nameof(StressField))]
    public void SetupStress()
    {
        engine = BenchScenes.LoadMainScene(22);
        BenchScenes.FillStress(engine);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    [Benchmark(OperationsPerInvoke = FramesPerCall)]
    public void StressField() => engine.Run(FramesPerCall, BenchScenes.Step);

    [IterationCleanup]
    public void Cleanup() => engine.Shutdown();
}
