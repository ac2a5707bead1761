namespace Nebulon.Bench;

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// How the physics step grows with the number of colliders: a mixed field of turning asteroids and thin bullets
/// (half each, the game's layer rules) as dense as the crowded field of <see cref="PhysicsStepBench"/>, its area
/// growing with the count, so the contacts per collider stay the same and a broad phase that keeps up costs about
/// the same per collider at every size.
/// </summary>
[MemoryDiagnoser]
public class PhysicsScaleBench
{
    private const float Frame = 1f / 60f;

    private Transform[] moving = [];
    private Engine engine = null!;
    private float halfWidth;
    private float halfHeight;

    [Params(1200, 2400, 4800)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // 600 colliders fill the 5.6 x 10 view in the crowded field; more fill a field grown in both directions.
        var grow = MathF.Sqrt(Colliders / 600f);
        halfWidth = 2.8f * grow;
        halfHeight = 5f * grow;
        engine = new Engine(11, log: new MemoryLog());
        engine.Scenes.Register("field", _ => { });
        engine.Scenes.LoadScene("field");
        var scene = engine.ActiveScene!;
        var physics = engine.Physics;
        physics.IgnoreLayers(Layers.Bullet, Layers.Bullet);
        physics.IgnoreLayers(Layers.Asteroid, Layers.Asteroid);
        var random = engine.Random;
        moving = new Transform[Colliders];
        for (var i = 0; i < Colliders; i++)
        {
            GameObject go;
            var position = new Vector3(random.Range(-halfWidth, halfWidth), random.Range(-halfHeight, halfHeight), 0);
            if (i % 2 == 0)
            {
                go = new GameObject("asteroid") { layer = Layers.Asteroid, tag = "Asteroid" };
                var scale = random.Range(0.5f, 0.9f);
                go.transform.LocalScale = new Vector3(scale, scale, 1f);
                go.AddComponent(new Rigidbody2D { velocity = new Vector2(0, -random.Range(1f, 3f)), angularVelocity = random.Range(-90f, 90f) });
                go.AddComponent(new CircleCollider2D { radius = 0.5f });
            }
            else
            {
                go = new GameObject("bullet") { layer = Layers.Bullet, tag = "ShipBullet" };
                go.transform.LocalScale = new Vector3(0.12f, 0.35f, 1f);
                var turn = random.Range(-4f, 4f);
                go.transform.LocalRotation = turn;
                go.AddComponent(new Rigidbody2D { velocity = new Vector2(-MathF.Sin(turn * MathF.PI / 180f), MathF.Cos(turn * MathF.PI / 180f)) * 10f });
                go.AddComponent(new CapsuleCollider2D { size = new Vector2(0.5f, 1f) });
            }

            go.transform.LocalPosition = position;
            scene.Load(go);
            moving[i] = go.transform;
        }

        // Two seconds, so every buffer has grown to the field's size before anything is measured.
        for (var i = 0; i < 120; i++)
        {
            PhysicsStep();
        }
    }

    /// <summary>The physics step alone: the bodies' motion, the sweep and the contact hooks.</summary>
    [Benchmark]
    public void PhysicsStep()
    {
        engine.Physics.Step(Frame);

        // Both ways round: the bullets fly a few degrees off the vertical, and a field they drifted out of sideways
        // would thin out the longer the benchmark ran (and the faster, the smaller the field).
        var all = moving;
        var wrapX = 2f * halfWidth;
        var wrapY = 2f * halfHeight;
        for (var i = 0; i < all.Length; i++)
        {
            var t = all[i];
            var p = t.LocalPosition;
            var x = p.X > halfWidth ? p.X - wrapX : p.X < -halfWidth ? p.X + wrapX : p.X;
            var y = p.Y > halfHeight ? p.Y - wrapY : p.Y < -halfHeight ? p.Y + wrapY : p.Y;
            if (x != p.X || y != p.Y)
            {
                t.LocalPosition = new Vector3(x, y, p.Z);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Shutdown();
}
