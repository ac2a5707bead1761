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
    private const double Step = 1.0 / 60.0;

    private Engine engine = null!;
    private Vector2 pointer;
    private int frame;

    [IterationSetup(Target = nameof(Level4Game))]
    public void SetupGame()
    {
        engine = LoadMainScene(21);
        var ship = Ship.Instance;
        ship.lifeDecrement = 0;
        pointer = ToScreen(ship.transform.Position);
        engine.Input.PointerDown(pointer);
        engine.Run(2, Step);
        for (var i = 0; i < 4; i++)
        {
            LevelManager.Instance.IncreaseLevel();
        }

        // Ten seconds of play, so waves, bullets and effects are all in flight before anything is measured.
        for (var i = 0; i < 600; i++)
        {
            Sweep();
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerCall)]
    public void Level4Game()
    {
        for (var i = 0; i < FramesPerCall; i++)
        {
            Sweep();
        }
    }

    [IterationSetup(Target = nameof(StressField))]
    public void SetupStress()
    {
        engine = LoadMainScene(22);
        var scene = engine.ActiveScene!;
        var random = engine.Random;
        var templates = LevelManager.Instance.asteroidList;
        var parent = AsteroidsManager.Instance.parent;

        // Rocks across the middle creeping down, clear of the ship; bullets near the top creeping up: 900 bodies, no contacts.
        for (var i = 0; i < 600; i++)
        {
            var rock = scene.Clone(templates[i % 4], new Vector3(random.Range(-2.6f, 2.6f), random.Range(-1.0f, 1.2f), 0));
            rock.transform.SetParent(parent);
        }

        var bullet = GameManager.Instance.bullet.gameObject;
        for (var i = 0; i < 300; i++)
        {
            var b = scene.Clone(bullet, new Vector3(random.Range(-2.6f, 2.6f), random.Range(2.0f, 4.6f), 0));
            b.tag = "ShipBullet";
        }

        PowerManager.Instance.fireSpeed = 0.001f;
        engine.Run(2, Step);
        foreach (var a in parent.Children)
        {
            a.gameObject.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0, -0.01f);

            // The rocks' own timers would switch these on during the measured frames.
            a.gameObject.GetComponent<CircleCollider2D>()!.Enabled = true;
        }

        // The bullets stay in flight for the whole measurement instead of ending after their second.
        foreach (var root in scene.Roots)
        {
            if (root.CompareTag("ShipBullet"))
            {
                root.GetComponent<Bullet>()!.StopAllRoutines();
            }
        }

        // Two seconds, so every pooled list and buffer has reached its size before anything is measured.
        engine.Run(120, Step);
    }

    [Benchmark(OperationsPerInvoke = FramesPerCall)]
    public void StressField() => engine.Run(FramesPerCall, Step);

    [IterationCleanup]
    public void Cleanup() => engine.Shutdown();

    private static Engine LoadMainScene(ulong seed)
    {
        var e = new Engine(seed, new MemorySettingsStore(), new MemoryLog());
        GameSetup.Register(e, AssetCatalog.Default());
        e.Scenes.LoadScene(MainScene.Name);
        e.Run(2, Step);
        return e;
    }

    private void Sweep()
    {
        frame++;
        var x = 270f + (200f * MathF.Sin(frame * 0.03f));
        engine.Input.PointerMove(new Vector2(x, pointer.Y));
        engine.Step(Step);
    }

    private Vector2 ToScreen(Vector3 world)
    {
        var s = engine.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
