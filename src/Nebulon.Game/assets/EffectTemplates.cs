namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>The explosion (the ship's end and the bomb) and the burst each asteroid kind breaks into, in the
/// neon colour of its family's rim.</summary>
public static class EffectTemplates
{
    private const int ExplosionFrames = 8;

    /// <summary>Rim colours of the four rock families: violet, teal, magenta, gold.</summary>
    private static readonly Color[] Families =
    {
        new(0.72f, 0.55f, 1f),
        new(0.2f, 1f, 0.85f),
        new(1f, 0.28f, 0.7f),
        new(1f, 0.72f, 0.25f),
    };

    public static EffectParts Build(SceneContext ctx)
    {
        var explosion = Explosion(ctx);
        var bursts = new GameObject[Families.Length];
        for (var id = 0; id < Families.Length; id++)
        {
            bursts[id] = Burst(ctx, id, Families[id]);
        }

        return new EffectParts(explosion, new ParticleList(bursts));
    }

    private static GameObject Explosion(SceneContext ctx)
    {
        var obj = new GameObject("Explosion") { layer = Layers.Effect };
        obj.transform.LocalScale = new Vector3(2f, 2f, 1f);
        var frames = new Sprite[ExplosionFrames];
        for (var i = 0; i < ExplosionFrames; i++)
        {
            frames[i] = ctx.Sprite($"explosion{i}");
        }

        obj.AddComponent(new SpriteRenderer { Sprite = frames[0], SortingOrder = 20 });

        // One pass of the frames; leaving the state leaves the machine and tells the explosions they are done.
        var blast = new AnimatorState("Explode", frames, 20f);
        blast.Behaviours.Add(new EndAnimation());
        obj.AddComponent(new Animator().AddState(blast));
        obj.AddComponent(new AudioSource { clip = ctx.Clip("explosion"), playOnCreate = true });
        obj.AddComponent<DestroyExplosion>();
        return obj;
    }

    private static GameObject Burst(SceneContext ctx, int id, Color family)
    {
        var obj = new GameObject($"Particles{id}") { layer = Layers.Effect };
        var big = id == 3;
        // A hot, bright start that cools to the family's colour: the burst must read at a glance in a busy field.
        var hot = new Color(family.r + ((1f - family.r) * 0.45f), family.g + ((1f - family.g) * 0.45f), family.b + ((1f - family.b) * 0.45f));
        obj.AddComponent(new ParticleSystem
        {
            BurstCount = big ? 56 : 40,
            LifetimeRange = new Vector2(0.4f, 0.8f),
            SpeedRange = big ? new Vector2(1.2f, 4.2f) : new Vector2(1f, 3.4f),
            SizeRange = big ? new Vector2(0.14f, 0.38f) : new Vector2(0.1f, 0.28f),
            EndSizeFactor = 0.25f,
            StartColor = hot,
            EndColor = new Color(family.r, family.g, family.b, 0f),
            Drag = 2.2f,
            EmitRadius = big ? 0.35f : 0.2f,
            Sprite = ctx.Sprite(id % 2 == 0 ? "particle" : "spark"),
            SortingOrder = 12,
            Additive = true,
        });
        obj.AddComponent(new AudioSource { clip = ctx.Clip($"break{id}"), playOnCreate = true });
        obj.AddComponent<Particle>();
        return obj;
    }
}
