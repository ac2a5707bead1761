namespace Nebulon.Window.Tests;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// A game under way at level 4 (the HUD up, the finger lifted) with a field of rocks across the middle and bullets
/// near the top, all creeping so slowly that nothing touches, leaves or ends while the frames are drawn: the same
/// crowd the window benchmark's stress scene draws, in any number.
/// </summary>
public static class CrowdedField
{
    public static void Fill(HeadlessGame game, int rocks, int bullets)
    {
        var engine = game.Engine;
        game.Steps(2);
        var ship = Ship.Instance;
        ship.lifeDecrement = 0;
        var s = engine.Camera.WorldToScreenPoint(ship.transform.Position);
        var pointer = new Vector2(s.X, s.Y);
        engine.Input.PointerDown(pointer);
        game.Steps(2);
        for (var i = 0; i < 4; i++)
        {
            LevelManager.Instance.IncreaseLevel();
        }

        engine.Input.PointerUp(pointer);
        game.Steps(2);

        var scene = game.Scene;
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
        game.Steps(2);
        foreach (var a in parent.Children)
        {
            a.gameObject.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0, -0.01f);

            // The rocks' own timers would switch these on, and later remove the rocks, while the frames are drawn.
            a.gameObject.GetComponent<CircleCollider2D>()!.Enabled = true;
            a.gameObject.GetComponent<Asteroid>()?.StopAllRoutines();
        }

        foreach (var root in scene.Roots)
        {
            if (root.CompareTag("ShipBullet"))
            {
                root.GetComponent<Bullet>()!.StopAllRoutines();
            }
        }

        game.Steps(60);
    }
}
