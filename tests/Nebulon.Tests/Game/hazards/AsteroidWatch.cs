namespace Nebulon.Tests.Hazards;

using Nebulon.Game;

/// <summary>Notes each asteroid that shows up under the field's parent, with the game time it was first seen.</summary>
public sealed class AsteroidWatch : ArrivalWatch
{
    public AsteroidWatch(GameHarness game)
        : base(game, () => Live().Select(a => a.gameObject))
    {
    }

    public static IEnumerable<Asteroid> Live()
    {
        foreach (var child in AsteroidsManager.Instance.parent.Children)
        {
            var a = child.gameObject.GetComponent<Asteroid>();
            if (a != null && !child.gameObject.IsDestroyed)
            {
                yield return a;
            }
        }
    }
}
