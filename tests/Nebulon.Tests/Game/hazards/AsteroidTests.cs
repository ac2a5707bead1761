/*
 * Follows single rocks, or a crowd placed at once, from GenerateAsteroid to their end by bullet,
 * contact, timer, screen edge or a game being left. Each test first sets the ranges in
 * LevelManager, because a rock's numbers are drawn from them when it is placed, then generates,
 * then runs frames. Most set-up goes through PlaceAtCentre and HittableRockAtCentre, and Hit
 * supplies the contacts. Outcomes are read from the rock itself, from the score and from the
 * particle effects that Effects finds among the scene's roots.
 */
namespace Nebulon.Tests.Hazards;

using System.Globalization;
using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>One asteroid on the real main scene: its life and label, its fall, when it becomes hittable, how bullets
/// and other contacts count it down, and the ways it ends.</summary>
public sealed class AsteroidTests : IDisposable
{
    private readonly GameHarness game = new();

    public AsteroidTests()
    {
        game.Frames(2);
        // A wave of exactly one rock is what PlaceAtCentre relies on; tests that want a crowd set
        // their own counts before generating.
        Levels.minCount = 1;
        Levels.maxCount = 1;
    }

    public void Dispose() => game.Dispose();

    private static AsteroidsManager Field => AsteroidsManager.Instance;

    private static LevelManager Levels => LevelManager.Instance;

    /// <summary>
    /// Unlike the wave size, life includes its upper end: 1 and 3 must yield 1, 2 and 3. Forty
    /// rocks make a missing value very unlikely.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(4, 4)]
    public void LifeIsDrawnWithBothEndsIncludedAndShownOnTheLabel(int min, int max)
    {
        Levels.minLife = min;
        Levels.maxLife = max;
        Levels.minCount = 40;
        Levels.maxCount = 40;
        Field.GenerateAsteroid();
        var rocks = AsteroidWatch.Live().ToList();
        Assert.Equal(40, rocks.Count);
        Assert.All(rocks, r => Assert.Equal(r.initialLife.ToString(CultureInfo.InvariantCulture), r.lifeText.text));
        Assert.Equal(Enumerable.Range(min, max - min + 1), rocks.Select(r => r.initialLife).Distinct().Order());

        game.Frames();
        Assert.All(rocks, r => Assert.Equal(r.initialLife, r.life));
    }

    [Fact]
    public void EachRocksNumberIsDrawnWithItsOwnRockSoARockAboveCoversTheNumberBelow()
    {
        // Twelve rocks on one spot (a negative conflict limit makes no draw of position), numbered 2 to 4.
        Levels.minLife = 2;
        Levels.maxLife = 4;
        Levels.minCount = 12;
        Levels.maxCount = 12;
        Field.maxConflictsAllowed = -1;
        Field.GenerateAsteroid();
        game.Frames();
        var rocks = AsteroidWatch.Live().ToList();
        var font = BitmapFont.Load(AssetCatalog.Default());
        var list = new DrawList(font);
        list.Build(game.Scene);

        // The world pass, rock pictures and number glyphs only: each rock's picture and then its own number, rock
        // after rock in the order they were placed, so a later rock's picture comes after every earlier number.
        var drawn = new List<(char Kind, int Rock)>();
        var world = list.Commands[..list.WorldCount].ToArray();
        // Glyphs take the number of the latest rock picture. Starting at -1 marks a glyph drawn
        // before any picture, which the last assertion rejects.
        var rock = -1;
        foreach (var cmd in world)
        {
            if (cmd.Sprite?.Name.StartsWith("asteroid", StringComparison.Ordinal) == true)
            {
                drawn.Add(('R', ++rock));
            }
            else if (cmd.Sprite == font.Sprite)
            {
                drawn.Add(('N', rock));
            }
        }

        Assert.Equal(rocks.Count, drawn.Count(d => d.Kind == 'R'));
        for (var i = 0; i < rocks.Count; i++)
        {
            // The order picture 0, glyph 0, picture 1, glyph 1 passes. With both pictures drawn
            // first, the glyphs would fall to rock 1 and rock 0 would be left with none.
            var own = drawn.FindAll(d => d.Rock == i);
            Assert.Equal('R', own[0].Kind);
            Assert.True(own.Count > 1, $"rock {i} has no number drawn after it");
            Assert.All(own.Skip(1), d => Assert.Equal('N', d.Kind));
        }

        Assert.DoesNotContain(drawn, d => d.Rock < 0);
    }

    [Fact]
    public void ARockFallsWithinItsSpeedRangeAndDriftsTowardTheCentreLine()
    {
        Levels.minSpeed = 1f;
        Levels.maxSpeed = 2f;
        Levels.minCount = 40;
        Levels.maxCount = 40;
        Field.GenerateAsteroid();
        var rocks = AsteroidWatch.Live().ToList();
        // Taken before the frame runs, because the drift limit depends on where a rock started and
        // not on where it has moved to.
        var starts = rocks.Select(r => r.transform.Position.X).ToList();
        game.Frames();

        for (var i = 0; i < rocks.Count; i++)
        {
            var r = rocks[i];
            var x = starts[i];
            Assert.InRange(r.speedY, 1f, 2.99f);
            Assert.Equal(new Vector2(r.speedX, -r.speedY), r.rigidbody.velocity);
            Assert.InRange(Math.Abs(r.rigidbody.angularVelocity), 0f, Field.angularVelocityLimit);
            // The drift is at most a quarter of the starting X, so a rock at X -2 may move right
            // at up to 0.5. The small margin covers rounding, and a drift of exactly zero passes
            // the sign check below.
            Assert.InRange(Math.Abs(r.speedX), 0f, Math.Abs(0.25f * x) + 1e-6f);
            Assert.True(r.speedX == 0f || Math.Sign(r.speedX) == -Math.Sign(x), $"rock at x={x} drifts {r.speedX}");
        }
    }

    [Fact]
    public void ARockAtTheCentreFallsStraightAndIsHittableOnlyAfterHalfAUnit()
    {
        var rock = PlaceAtCentre();
        var top = rock.transform.Position.Y;
        Assert.False(rock.asteroidCollider.Enabled);
        game.Frames();
        Assert.Equal(0f, rock.speedX);
        Assert.Equal(0f, rock.rigidbody.velocity.X);

        var step = rock.speedY * (float)GameHarness.Step;
        while (!rock.asteroidCollider.Enabled)
        {
            // Keeps the loop finite: a collider that stays off fails the test once the rock has
            // fallen half a unit and one further step.
            Assert.True(top - rock.transform.Position.Y < 0.5f + step + 1e-4f, "still untouchable after half a unit");
            game.Frames();
        }

        // The collider changes only between frames, so the fall may overshoot. If a step were
        // 0.05, switching on anywhere from 0.5 to 0.625 would pass.
        Assert.InRange(top - rock.transform.Position.Y, 0.5f - 1e-4f, 0.5f + (2.5f * step));
        Assert.Equal(0f, rock.transform.Position.X);
    }

    /// <summary>What touches a rock: one of the ship's bullets, or a solid body with no tag.</summary>
    public enum Hitter
    {
        Bullet,
        Untagged,
    }

    /// <summary>
    /// A bullet lowers life before the check for zero, so a rock at 1 breaks on that same hit. An
    /// untagged body lowers nothing but still breaks a rock already at zero or below. Points equal
    /// the starting life even when negative: -2 takes two points away.
    /// </summary>
    [Theory]
    [InlineData(Hitter.Bullet, 3, 2, false)]
    [InlineData(Hitter.Bullet, 1, 0, true)]
    [InlineData(Hitter.Untagged, 3, 3, false)]
    [InlineData(Hitter.Untagged, 0, 0, true)]
    [InlineData(Hitter.Untagged, -2, -2, true)]
    public void OnlyBulletsCountARockDownAndOneAtZeroBreaksForItsStartingLife(Hitter by, int startLife, int lifeAfter, bool breaks)
    {
        var rock = HittableRockAtCentre(startLife);
        var score = ScoreManager.Instance.score;

        Hit(rock, by);

        Assert.Equal(lifeAfter, rock.life);
        Assert.Equal(lifeAfter.ToString(CultureInfo.InvariantCulture), rock.lifeText.text);
        Assert.Equal(breaks, rock.gameObject.IsDestroyed);
        Assert.Equal(breaks ? startLife : 0, ScoreManager.Instance.score - score);
        Assert.Equal(breaks ? 1 : 0, Effects().Count);
        if (breaks)
        {
            Assert.Equal($"Particles{rock.asteroidId}", Effects()[0].name);
        }
    }

    [Fact]
    public void AThreeLifeRockBreaksOnTheThirdBulletAndScoresThree()
    {
        var rock = HittableRockAtCentre(3);
        var score = ScoreManager.Instance.score;
        Hit(rock, Hitter.Bullet);
        Hit(rock, Hitter.Bullet);
        Assert.Equal("1", rock.lifeText.text);
        Assert.False(rock.gameObject.IsDestroyed);
        // Read before the last hit. Only X is compared with the effect, since the rock keeps
        // falling during the frame of the hit but does not drift from the centre line.
        var where = rock.transform.Position;
        Hit(rock, Hitter.Bullet);
        Assert.True(rock.gameObject.IsDestroyed);
        Assert.Equal(3, ScoreManager.Instance.score - score);
        var effect = Assert.Single(Effects());
        Assert.Equal(where.X, effect.transform.Position.X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARockThatLeavesTheBottomOrOutlivesItsTimerGoesSilently(bool bottom)
    {
        var rock = PlaceAtCentre();
        var score = ScoreManager.Instance.score;
        if (bottom)
        {
            var half = 0.5f * rock.transform.LossyScale.Y;
            // Leaves the rock's top edge 0.02 above the bottom of the screen. With the bottom at
            // -5 and a height of 1 the centre goes to -5.48, so the rock has to fall out by
            // itself.
            rock.transform.Position = new Vector3(0f, UIManager.screenBottom - half + 0.02f, 0f);
        }
        else
        {
            rock.destroyAfterSeconds = 0.5f;
        }

        game.Seconds(1);

        Assert.True(rock.gameObject.IsDestroyed);
        Assert.Empty(Effects());
        Assert.Equal(score, ScoreManager.Instance.score);
    }

    [Theory]
    [InlineData(LeaveBy.Restart)]
    [InlineData(LeaveBy.Home)]
    [InlineData(LeaveBy.Quit)]
    public void LeavingAGameBreaksEveryRockWithItsEffectButNoPoints(LeaveBy way)
    {
        // A high life makes wrongly awarded points obvious: three rocks would add 450.
        Levels.minLife = 150;
        Levels.maxLife = 150;
        GameManager.StartGame();
        ScoreManager.Instance.AddScore(5);
        var before = -1;
        var after = -1;
        void Before() => before = ScoreManager.Instance.score;
        void After() => after = ScoreManager.Instance.score;
        // Handlers of an event run in the order they were added. Before is added ahead of the
        // rocks and After once they have run a frame, so the two scores enclose whatever the rocks
        // do on the same event.
        Subscribe(way, Before, true);
        Levels.minCount = 3;
        Levels.maxCount = 3;
        Field.GenerateAsteroid();
        game.Frames();
        Subscribe(way, After, true);
        // The events are static, so handlers left on them would outlive this test and be called in
        // later ones.
        try
        {
            GameHarness.Leave(way);
        }
        finally
        {
            Subscribe(way, Before, false);
            Subscribe(way, After, false);
        }

        Assert.Empty(AsteroidWatch.Live());
        Assert.Equal(3, Effects().Count);
        Assert.Equal(before, after);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithSoundOffABreakingRockLeavesASilentEffect(bool soundOn)
    {
        var rock = PlaceAtCentre();
        game.Frames();
        // Has to be set before the rock breaks: the effect's source is read straight afterwards,
        // with no frame in between.
        AudioManager.SoundOn = soundOn;
        rock.OnRestartOrOnHome();
        var source = Assert.Single(Effects()).GetComponent<AudioSource>()!;
        Assert.Equal(soundOn, source.isPlaying);
        Assert.Equal(!soundOn, source.isPaused);
    }

    private static void Subscribe(LeaveBy way, Action handler, bool on)
    {
        // An event cannot be passed as an argument, so each way of leaving names its own. The
        // guarded case adds the handler and the plain one below it is reached only when removing.
        switch (way)
        {
            case LeaveBy.Restart when on:
                GameManager.OnRestartGame += handler;
                break;
            case LeaveBy.Restart:
                GameManager.OnRestartGame -= handler;
                break;
            case LeaveBy.Home when on:
                GameManager.OnHomeEvent += handler;
                break;
            case LeaveBy.Home:
                GameManager.OnHomeEvent -= handler;
                break;
            case LeaveBy.Quit when on:
                PausePanel.OnPauseToHomeEvent += handler;
                break;
            case LeaveBy.Quit:
                PausePanel.OnPauseToHomeEvent -= handler;
                break;
        }
    }

    /// <summary>One rock at the origin: a negative conflict limit makes no draw of position.</summary>
    private static Asteroid PlaceAtCentre()
    {
        Field.maxConflictsAllowed = -1;
        Field.GenerateAsteroid();
        // Fails if another rock is alive, so this can be called only on an empty field with a wave
        // size of one.
        return Assert.Single(AsteroidWatch.Live());
    }

    private Asteroid HittableRockAtCentre(int life)
    {
        // Equal ends fix the drawn life, and they must be set before the rock is placed.
        Levels.minLife = life;
        Levels.maxLife = life;
        var rock = PlaceAtCentre();
        // A new rock cannot be hit until it has fallen half a unit, so the one returned is already
        // below the origin.
        while (!rock.asteroidCollider.Enabled)
        {
            game.Frames();
        }

        return rock;
    }

    /// <summary>A solid body, a bullet or an untagged one, touches the rock once and is taken away again.</summary>
    private void Hit(Asteroid rock, Hitter by)
    {
        var template = by == Hitter.Bullet
            ? new GameObject("Probe") { tag = Tags.ShipBullet, layer = Layers.Bullet }
            : new GameObject("Probe") { layer = Layers.Default };
        template.AddComponent(new CircleCollider2D { radius = 0.1f });
        // Put at the rock's present position so that they overlap at once. One frame lets the
        // contact register, and destroying the probe then keeps it from counting again in later
        // frames.
        var probe = game.Scene.Clone(template, rock.transform.Position);
        game.Frames();
        probe.Destroy();
    }

    /// <summary>
    /// Looks at root objects only, leaves out destroyed ones, and returns a list fixed at the
    /// moment of the call.
    /// </summary>
    private List<GameObject> Effects()
        => game.Scene.Roots.Where(o => !o.IsDestroyed && o.GetComponent<Particle>() != null).ToList();
}
