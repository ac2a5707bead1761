namespace Nebulon.Bench;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// The scenes the benchmarks measure, built on the real main scene: the home screen, a game at level 4 with the
/// player's finger sweeping the ship left and right, and the stress field of 600 asteroids and 300 bullets in flight
/// that neither touch nor leave during the measurement.
/// </summary>
public static class BenchScenes
{
    public const double Step = 1.0 / 60.0;

    public static Engine LoadMainScene(ulong seed, IBackend? backend = null)
    {
        var e = new Engine(seed, new MemorySettingsStore(), new MemoryLog(), backend);
        GameSetup.Register(e, AssetCatalog.Default());
        e.Scenes.LoadScene(MainScene.Name);
        e.Run(2, Step);
        return e;
    }

    /// <summary>Starts a game by a press on the ship and raises it to level 4; the ship cannot die. Returns where the
    /// finger is, in screen points.</summary>
    public static Vector2 StartLevel4(Engine engine)
    {
        var ship = Ship.Instance;
        ship.lifeDecrement = 0;
        var s = engine.Camera.WorldToScreenPoint(ship.transform.Position);
        var pointer = new Vector2(s.X, s.Y);
        engine.Input.PointerDown(pointer);
        engine.Run(2, Step);
        for (var i = 0; i < 4; i++)
        {
            LevelManager.Instance.IncreaseLevel();
        }

        return pointer;
    }

    /// <summary>One frame of the sweeping finger.</summary>
    public static void Sweep(Engine engine, Vector2 pointer, int frame)
    {
        var x = 270f + (200f * MathF.Sin(frame * 0.03f));
        engine.Input.PointerMove(new Vector2(x, pointer.Y));
        engine.Step(Step);
    }

    /// <summary>Fills the scene with <paramref name="rocks"/> rocks (600 for the stress field) across the middle
    /// creeping down, clear of the ship, and <paramref name="bullets"/> bullets near the top creeping up: no contacts.
    /// Then runs <paramref name="settleFrames"/> frames, two seconds by default, so every buffer has its size. The
    /// window tests draw the same crowd (this file is linked into them).</summary>
    public static void FillStress(Engine engine, int rocks = 600, int bullets = 300, int settleFrames = 120)
    {
        var scene = engine.ActiveScene!;
        var random = engine.Random;
        var templates = LevelManager.Instance.asteroidList;
        var parent = AsteroidsManager.Instance.parent;
        for (var i = 0; i < rocks; i++)
        {
            var rock = scene.Clone(templates[i % 4], new Vector3(random.Range(-2.6f, 2.6f), random.Range(-1.0f, 1.2f), 0));
            rock.transform.SetParent(parent);
        }

        var bullet = GameManager.Instance.bullet.gameObject;
        for (var i = 0; i < bullets; i++)
        {
            var b = scene.Clone(bullet, new Vector3(random.Range(-2.6f, 2.6f), random.Range(2.0f, 4.6f), 0));
            b.tag = "ShipBullet";
        }

        PowerManager.Instance.fireSpeed = 0.001f;
        engine.Run(2, Step);
        foreach (var a in parent.Children)
        {
            a.gameObject.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0, -0.01f);

            // The rocks' own timers would switch these on, and later remove the rocks, during the measured frames.
            a.gameObject.GetComponent<CircleCollider2D>()!.Enabled = true;
            a.gameObject.GetComponent<Asteroid>()?.StopAllRoutines();
        }

        // The bullets stay in flight for the whole measurement instead of ending after their second.
        foreach (var root in scene.Roots)
        {
            if (root.CompareTag("ShipBullet"))
            {
                root.GetComponent<Bullet>()!.StopAllRoutines();
            }
        }

        engine.Run(settleFrames, Step);
    }
}
