namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>The power-up generator and the templates it clones: the three collectibles, the shield's behaviour and the bomb's shockwave.</summary>
public static class PowerUpObjects
{
    /// <summary>World width of a collectible.</summary>
    private const float CollectibleSize = 0.7f;

    public static GameObject Build(SceneContext ctx, GameObject shield, GameObject explosion)
    {
        DressShield(ctx, shield);
        var wave = Shockwave(ctx);
        var root = new GameObject("PowerUp");

        // About one power-up every 7.5 s: a shield now and then, a bomb a little less often, bullet powers most.
        root.AddComponent(new PowerUpManager
        {
            shieldCollectible = Collectible(ctx, Tags.ShieldCollect, "collect_shield", new ShieldCollect()),
            bombCollectible = Collectible(ctx, Tags.BombCollect, "collect_bomb", new BombCollect { bombWave = wave, bombExplosion = explosion }),

            // The bullet power has no behaviour of its own to do; it borrows the shield's 15 s lifetime and its
            // clearing on restart and home, so a stray one never drifts into the next game.
            bulletCollectible = Collectible(ctx, Tags.BulletCollect, "collect_bullet", new ShieldCollect()),
            delay = 6,
            shieldProbability = 0.25f,
            bombProbability = 0.2f,
            bulletProbability = 0.35f,
        });
        return root;
    }

    private static GameObject Collectible(SceneContext ctx, string tag, string sprite, Behaviour behaviour)
    {
        var obj = new GameObject(tag) { tag = tag, layer = Layers.Pickup };
        obj.transform.LocalScale = new Vector3(CollectibleSize, CollectibleSize, 1f);
        obj.AddComponent(new SpriteRenderer { Sprite = ctx.Sprite(sprite), SortingOrder = 3 });
        obj.AddComponent<Rigidbody2D>();
        obj.AddComponent(new CircleCollider2D { radius = 0.45f, isTrigger = true });
        obj.AddComponent(behaviour);
        return obj;
    }

    /// <summary>The ring the ship wears: it grows to 215 ship units, about 1.1 world units, just round the hull, and
    /// chimes as it appears.</summary>
    private static void DressShield(SceneContext ctx, GameObject shield)
    {
        shield.AddComponent(new AudioSource { clip = ctx.Clip("pickup"), playOnCreate = true });
        shield.AddComponent<Shield>();
    }

    /// <summary>A hot orange-white ring that bursts out fast and slows as it fills most of the screen, fading as it goes.</summary>
    private static GameObject Shockwave(SceneContext ctx)
    {
        var wave = new GameObject("Shockwave") { tag = Tags.BombWave, layer = Layers.Effect };
        wave.transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        var circle = wave.AddComponent(new SpriteRenderer
        {
            Sprite = ctx.Sprite("shockwave"),
            Color = new Color(1f, 0.82f, 0.55f, 1f),
            SortingOrder = 15,
            Additive = true,
        });

        // Grows with the scale: the ring's edge is the collider's edge.
        wave.AddComponent(new CircleCollider2D { radius = 0.48f, isTrigger = true });
        wave.AddComponent(new AudioSource { clip = ctx.Clip("bomb"), playOnCreate = true });

        // Ease out: most of the growth in the first third.
        var easeOut = new AnimationCurve(
            new CurveKey(0f, 0f, false),
            new CurveKey(0.125f, 0.234f, false),
            new CurveKey(0.25f, 0.4375f, false),
            new CurveKey(0.5f, 0.75f, false),
            new CurveKey(0.75f, 0.9375f, false),
            new CurveKey(1f, 1f, false));
        wave.AddComponent(new Shockwave { animationCurve = easeOut, finalScale = 9f, time = 0.9f, circle = circle });
        return wave;
    }
}
