namespace Nebulon.Bench;

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// One physics step of a crowded field: 300 falling, turning asteroids spread over the 5.6 x 10 view and 300 thin
/// bullets flying up through them, with the game's layer rules (bullets ignore bullets, asteroids ignore asteroids).
/// Things leaving the top or bottom come back at the other edge, so the field stays as crowded for every call.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const int Asteroids = 300;
    private const int Bullets = 300;
    private const float Frame = 1f / 60f;

    private readonly Transform[] moving = new Transform[Asteroids + Bullets];
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(11, log: new MemoryLog());
        engine.Scenes.Register("field", _ => { });
        engine.Scenes.LoadScene("field");
        var scene = engine.ActiveScene!;
        var physics = engine.Physics;
        physics.IgnoreLayers(Layers.Bullet, Layers.Bullet);
        physics.IgnoreLayers(Layers.Asteroid, Layers.Asteroid);
        var random = engine.Random;
        for (var i = 0; i < Asteroids; i++)
        {
            var go = new GameObject("asteroid") { layer = Layers.Asteroid, tag = "Asteroid" };
            var scale = random.Range(0.5f, 0.9f);
            go.transform.LocalScale = new Vector3(scale, scale, 1f);
            go.transform.LocalPosition = new Vector3(random.Range(-2.8f, 2.8f), random.Range(-5f, 5f), 0);
            go.AddComponent(new Rigidbody2D { velocity = new Vector2(0, -random.Range(1f, 3f)), angularVelocity = random.Range(-90f, 90f) });
            go.AddComponent(new CircleCollider2D { radius = 0.5f });
            go.AddComponent(new ContactCounter());
            scene.Load(go);
            moving[i] = go.transform;
        }

        for (var i = 0; i < Bullets; i++)
        {
            var go = new GameObject("bullet") { layer = Layers.Bullet, tag = "ShipBullet" };
            go.transform.LocalScale = new Vector3(0.12f, 0.35f, 1f);
            go.transform.LocalPosition = new Vector3(random.Range(-2.8f, 2.8f), random.Range(-5f, 5f), 0);
            var turn = random.Range(-4f, 4f);
            go.transform.LocalRotation = turn;
            go.AddComponent(new Rigidbody2D { velocity = new Vector2(-MathF.Sin(turn * MathF.PI / 180f), MathF.Cos(turn * MathF.PI / 180f)) * 10f });
            go.AddComponent(new CapsuleCollider2D { size = new Vector2(0.5f, 1f) });
            scene.Load(go);
            moving[Asteroids + i] = go.transform;
        }

        // Two seconds of play, so every buffer has grown to the field's size before anything is measured.
        for (var i = 0; i < 120; i++)
        {
            EngineFrame();
        }

        var before = ContactCounter.Count;
        for (var i = 0; i < 60; i++)
        {
            PhysicsStep();
        }

        Console.WriteLine($"// {physics.ColliderCount} colliders, {(ContactCounter.Count - before) / 60.0:F1} contacts begun per step");
    }

    /// <summary>A whole engine frame of a scene that holds only the field (physics is nearly all of it).</summary>
    [Benchmark]
    public void EngineFrame()
    {
        engine.Step(Frame);
        Wrap();
    }

    /// <summary>The physics step alone: the bodies' motion, the sweep and the contact hooks.</summary>
    [Benchmark(Baseline = true)]
    public void PhysicsStep()
    {
        engine.Physics.Step(Frame);
        Wrap();
    }

    private void Wrap()
    {
        var all = moving;
        for (var i = 0; i < all.Length; i++)
        {
            var t = all[i];
            var p = t.LocalPosition;
            if (p.Y > 5.5f)
            {
                t.LocalPosition = new Vector3(p.X, p.Y - 11f, p.Z);
            }
            else if (p.Y < -5.5f)
            {
                t.LocalPosition = new Vector3(p.X, p.Y + 11f, p.Z);
            }
        }
    }

    /// <summary>Counts the solid contacts asteroids get, as the game's asteroid would count its hits.</summary>
    private sealed class ContactCounter : Behaviour
    {
        public static long Count { get; private set; }

        protected override void OnSolidContact(Collider other) => Count++;
    }
}
