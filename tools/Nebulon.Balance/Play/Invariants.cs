namespace Nebulon.Balance;

using System.Globalization;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// The rules every frame of a game must keep, whatever the player does: the score never falls, the ship's life
/// stays within its bounds, the time scale is 0 or 1 (only pause changes it), there is exactly one of each manager,
/// the level stays within the table, and the number of live objects stays bounded. <see cref="Check"/> names the
/// first rule broken, or returns null.
/// </summary>
public sealed class Invariants
{
    private readonly int objectLimit;
    private readonly List<Behaviour> managers = new();
    private readonly Dictionary<Type, int> counts = new();
    private int lastScore;
    private bool armed;

    public Invariants(int objectLimit)
    {
        this.objectLimit = objectLimit;
    }

    public string? Check(Engine engine, FieldScan scan)
    {
        // The managers publish themselves in their creation and first-frame hooks: from the first frame on.
        if (engine.Clock.Frame < 1)
        {
            return null;
        }

        var scene = engine.ActiveScene;
        if (scene == null || scene.Name != MainScene.Name)
        {
            return "the main scene is no longer running";
        }

        // A full count once the game is up and then every second; in between, each manager's published instance
        // must stay that very object.
        if (!armed || engine.Clock.Frame % 60 == 0)
        {
            var broken = CountManagers(scene);
            if (broken != null)
            {
                return broken;
            }

            if (!armed)
            {
                armed = true;
                Collect();
            }
        }

        for (var i = 0; i < managers.Count; i++)
        {
            var now = Current(i);
            if (!ReferenceEquals(now, managers[i]) || now.gameObject.IsDestroyed)
            {
                return $"{managers[i].GetType().Name}.Instance changed or its object was destroyed";
            }
        }

        var score = ScoreManager.Instance.score;
        if (score < lastScore)
        {
            return $"the score fell from {lastScore} to {score}";
        }

        lastScore = score;
        var ship = Ship.Instance;
        if (ship.life > ship.initialLife || ship.life <= -ship.lifeDecrement || (ship.gameObject.ActiveSelf && ship.life <= 0))
        {
            return string.Create(CultureInfo.InvariantCulture, $"the ship's life is {ship.life} (bounds: above 0 while it flies, at most {ship.initialLife})");
        }

        var scale = engine.Clock.TimeScale;
        if (scale != 0f && scale != 1f)
        {
            return string.Create(CultureInfo.InvariantCulture, $"the time scale is {scale} (only 0 or 1 are used)");
        }

        var levels = LevelManager.Instance;
        if (levels.level < 0 || levels.level > levels.maxLevel)
        {
            return $"the level is {levels.level} (0 to {levels.maxLevel})";
        }

        var live = Math.Max(scan.LiveObjects, engine.Physics.ColliderCount);
        if (live > objectLimit)
        {
            return $"{live} live objects (the bound is {objectLimit})";
        }

        return null;
    }

    private static Behaviour Current(int i) => i switch
    {
        0 => GameManager.Instance,
        1 => ScoreManager.Instance,
        2 => LevelManager.Instance,
        3 => AsteroidsManager.Instance,
        4 => PowerUpManager.Instance,
        5 => PowerManager.Instance,
        6 => UIManager.Instance,
        7 => AudioManager.Instance,
        _ => Ship.Instance,
    };

    private void Collect()
    {
        managers.Clear();
        for (var i = 0; i < 9; i++)
        {
            managers.Add(Current(i));
        }
    }

    // Each manager type on exactly one live object of the scene.
    private string? CountManagers(Scene scene)
    {
        counts.Clear();
        foreach (var root in scene.Roots)
        {
            Count(root);
        }

        Type[] kinds = [typeof(GameManager), typeof(ScoreManager), typeof(LevelManager), typeof(AsteroidsManager), typeof(PowerUpManager), typeof(PowerManager), typeof(UIManager), typeof(AudioManager), typeof(DarkEnemyManager), typeof(Ship)];
        foreach (var kind in kinds)
        {
            var n = counts.GetValueOrDefault(kind);
            if (n != 1)
            {
                return $"{n} objects hold a {kind.Name} (one is expected)";
            }
        }

        for (var i = 0; i < 9; i++)
        {
            if (Current(i) is null)
            {
                return $"no {kinds[i].Name}.Instance after the first frame";
            }
        }

        return null;
    }

    private void Count(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        foreach (var c in obj.Components)
        {
            var t = c.GetType();
            counts[t] = counts.GetValueOrDefault(t) + 1;
        }

        foreach (var child in obj.transform.Children)
        {
            Count(child.gameObject);
        }
    }
}
