namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>The four asteroid kinds: three everyday rocks and the rare big golden one. Each carries its number on
/// a child label that stays upright while the rock spins.</summary>
public static class HazardTemplates
{
    /// <summary>World size of each kind at its local scale; kind 3 is the heavy one.</summary>
    private static readonly float[] Sizes = { 0.75f, 0.9f, 1.05f, 1.3f };

    /// <summary>The templates, by asteroid id.</summary>
    public static GameObject[] Build(SceneContext ctx)
    {
        var templates = new GameObject[Sizes.Length];
        for (var id = 0; id < Sizes.Length; id++)
        {
            templates[id] = Rock(ctx, id, Sizes[id]);
        }

        return templates;
    }

    private static GameObject Rock(SceneContext ctx, int id, float size)
    {
        var rock = new GameObject($"Asteroid{id}") { tag = Tags.Asteroid, layer = Layers.Asteroid };
        rock.transform.LocalScale = new Vector3(size, size, 1f);
        rock.AddComponent(new SpriteRenderer { Sprite = ctx.Sprite($"asteroid{id}"), SortingOrder = 0 });
        rock.AddComponent<Rigidbody2D>();

        // Hittable only once it has fallen clear of the generation line; the asteroid switches it on.
        var body = rock.AddComponent(new CircleCollider2D { radius = 0.45f, isTrigger = false });
        body.Enabled = false;

        var label = new GameObject("LifeText") { layer = Layers.Asteroid };
        label.transform.SetParent(rock.transform, worldPositionStays: false);
        label.AddComponent(new TextLabel
        {
            FontSize = 0.45f,
            Color = Color.White,
            OutlineColor = new Color(0.02f, 0.01f, 0.08f, 0.95f),

            // The rock's own order: equal orders keep the hierarchy's, so the number comes right after its rock
            // and a rock above covers the number of the one below instead of the two numbers reading as one.
            SortingOrder = 0,
            KeepUpright = true,
        });

        rock.AddComponent(new Asteroid { asteroidId = id });
        return rock;
    }
}
