/*
 * Holds the animators that add and remove themselves as they turn active or inactive, and steps
 * them in list order.
 */
namespace Nebulon.Platform;

/// <summary>Steps every active animator once a frame, in game time.</summary>
public sealed class AnimationSystem
{
    private readonly UpdateList<Animator> animators = new();

    internal AnimationSystem()
    {
    }

    internal void Add(Animator a) => animators.Add(a);

    internal void Remove(Animator a) => animators.Remove(a);

    internal void Step(float dt)
    {
        animators.BeginWalk();
        var items = animators.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var a = items[i];
            // An earlier animator's OnStateExit may have removed this one during the same walk.
            if (!animators.IsRemoved(a))
            {
                a.Step(dt);
            }
        }

        animators.EndWalk();
    }
}
