/*
 * Checks the asteroid field of a running game by setting its public fields, letting time pass or
 * calling it directly, and comparing the rocks and bands that result. xUnit builds a new instance
 * for each case, so the constructor gives each one a fresh harness and a one second wave period,
 * and Dispose ends it. Timing tests attach an AsteroidWatch before the waves begin and advance the
 * game through the watch, so that arrivals are noted with their times. Placement tests call
 * GenerateAsteroid and read the field's state with no game time passing in between.
 */
namespace Nebulon.Tests.Hazards;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The asteroid field on the real main scene: when waves come, how big they are, and where each rock is
/// placed among the bands of the ones before it.</summary>
public sealed class AsteroidFieldTests : IDisposable
{
    private const double Frame = GameHarness.Step;
    private const ulong Seed = 1234;

    private readonly GameHarness game = new();

    public AsteroidFieldTests()
    {
        game.Frames(2);
        Field.generateAfterSeconds = 1f;
    }

    public void Dispose() => game.Dispose();

    private static AsteroidsManager Field => AsteroidsManager.Instance;

    private static LevelManager Levels => LevelManager.Instance;

    private static float StartDelay => UIManager.Instance.animationTime;

    private RandomSource Random => game.Engine.Random;

    [Fact]
    public void TheFirstWaveComesHalfAPeriodAfterTheStartDelayAndTheNextOnesAPeriodApart()
    {
        Levels.minCount = 1;
        Levels.maxCount = 1;
        var watch = new AsteroidWatch(game);
        var start = game.Clock.Time;
        GameManager.StartGame();
        // With a one second period the waves fall 0.5, 1.5, 2.5 and 3.5 seconds after the start
        // delay, so 3.6 seconds takes in four and stops well short of the fifth at 4.5.
        watch.Seconds(StartDelay + 3.6);

        var waves = watch.Waves();
        Assert.Equal(4, waves.Count);
        var first = waves[0] - start;
        // The first wave may be up to three frames late but not early. The gaps may differ from a
        // second by a frame and a half either way, since arrivals are only seen on whole frames.
        Assert.InRange(first, StartDelay + 0.5, StartDelay + 0.5 + (3 * Frame));
        for (var i = 1; i < waves.Count; i++)
        {
            Assert.InRange(waves[i] - waves[i - 1], 1.0 - (1.5 * Frame), 1.0 + (1.5 * Frame));
        }
    }

    /// <summary>
    /// The upper count is exclusive, so 2 and 5 give 2, 3 or 4, yet two equal counts of 3 still
    /// give 3. With -3 and 1 a draw below zero places nothing, just as a draw of 0 does.
    /// </summary>
    [Theory]
    [InlineData(0, 0, new[] { 0 })]
    [InlineData(-3, 1, new[] { 0 })]
    [InlineData(3, 3, new[] { 3 })]
    [InlineData(2, 5, new[] { 2, 3, 4 })]
    public void AWaveHasADrawnSizeWithTheUpperCountLeftOutAndAnEmptyOneLeavesNoBand(int min, int max, int[] sizes)
    {
        Levels.minCount = min;
        Levels.maxCount = max;
        var seen = new SortedSet<int>();
        // Sixty waves make it very unlikely that one of three possible sizes is missed. Rocks of
        // earlier waves stay alive, so a wave's size is the difference in live rocks, while the
        // bands are cleared first and belong to this wave alone.
        for (var wave = 0; wave < 60; wave++)
        {
            var before = AsteroidWatch.Live().Count();
            Field.restrictedRange.Clear();
            Field.GenerateAsteroid();
            var made = AsteroidWatch.Live().Count() - before;
            Assert.Equal(made, Field.restrictedRange.Count);
            seen.Add(made);
        }

        Assert.Equal(sizes, seen);
    }

    /// <summary>
    /// Bands are closed intervals: one that starts or ends exactly on the candidate's X conflicts,
    /// and one that stops 0.001 short of it does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1)]
    [InlineData(-1f, 0f, 1)]
    [InlineData(0.001f, 1f, 0)]
    [InlineData(-1f, -0.001f, 0)]
    public void ACandidateOnEitherEndOfABandConflicts(float fromStart, float fromEnd, int conflicts)
    {
        Levels.minCount = 1;
        Levels.maxCount = 1;
        Random.Reseed(Seed);
        var candidate = Field.RandomPosition();
        // The same seed is set twice: the first draw shows where the candidate will be, and the
        // wave then draws it again. This works only while nothing else is taken from the random
        // source before the position.
        Random.Reseed(Seed);
        Field.restrictedRange.Clear();
        Field.restrictedRange.Add(new ExcludedRegion(candidate.X + fromStart, candidate.X + fromEnd));
        // A limit of 0 allows a single candidate, kept even when it conflicts, so its position can
        // be compared in the conflicting and the free cases alike.
        Field.maxConflictsAllowed = 0;

        Field.GenerateAsteroid();

        Assert.Equal(conflicts, Field.conflictsCount);
        Assert.Equal(conflicts == 1, Field.conflict);
        Assert.Equal(candidate, Field.position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void WhenEveryCandidateConflictsTheRockTakesTheLastOneAndItsBandOverlaps(int limit)
    {
        Levels.minCount = 1;
        Levels.maxCount = 1;
        Random.Reseed(Seed);
        var last = Vector2.Zero;
        // A limit of n lets n + 1 candidates be drawn, so 0 gives one and 5 gives six, and the
        // rock must land on the last. With -1 the loop does not run and the zero vector stays.
        for (var i = 0; i <= limit; i++)
        {
            last = Field.RandomPosition();
        }

        Random.Reseed(Seed);
        var everywhere = new ExcludedRegion(-100f, 100f);
        Field.restrictedRange.Clear();
        Field.restrictedRange.Add(everywhere);
        Field.maxConflictsAllowed = limit;

        Field.GenerateAsteroid();

        // A negative limit makes no draw at all: the rock sits at the origin.
        Assert.Equal(Math.Max(0, limit + 1), Field.conflictsCount);
        var rock = Assert.Single(AsteroidWatch.Live());
        Assert.Same(Field.asteroid, rock);
        Assert.Equal(new Vector3(last.X, last.Y, 0f), rock.transform.Position);
        Assert.Equal(2, Field.restrictedRange.Count);
        Assert.Same(everywhere, Field.restrictedRange[0]);
        var own = Field.restrictedRange[1];
        Assert.Same(Field.excludedRegionInstance, own);
        // A band reaches half the rock's width plus the minimum distance to either side. A rock at
        // X 2 with scale 1 and a distance of 0.5 would block 1 to 3.
        var half = rock.transform.LocalScale.X * 0.5f;
        Assert.Equal(last.X - half - Field.minDistanceBetweenAsteroids, own.startX, 5);
        Assert.Equal(last.X + half + Field.minDistanceBetweenAsteroids, own.endX, 5);
    }

    [Fact]
    public void TwoBandsWithTheSameEndsAreTakenOutEachByItsOwnRemoval()
    {
        var first = new ExcludedRegion(-1f, 1f);
        var second = new ExcludedRegion(-1f, 1f);
        Field.restrictedRange.Clear();
        Field.restrictedRange.Add(first);
        Field.restrictedRange.Add(second);
        // The second band is removed on purpose: a removal that searched by equal ends would take
        // the first one in the list, and the identity check after the wait would then fail.
        Field.StartRoutine(Field.RemoveExcludedRegion(second));

        game.Seconds(1.1);
        Assert.Same(first, Assert.Single(Field.restrictedRange));

        // A removal whose band is already gone changes nothing.
        Field.StartRoutine(Field.RemoveExcludedRegion(second));
        game.Seconds(1.1);
        Assert.Same(first, Assert.Single(Field.restrictedRange));
    }

    [Fact]
    public void SleepDelaysTheNextWaveAndTakesAwayTheBandsWhoseRemovalItCancels()
    {
        Levels.minCount = 2;
        Levels.maxCount = 2;
        var watch = new AsteroidWatch(game);
        GameManager.StartGame();
        watch.Seconds(StartDelay + 0.5 + (3 * Frame));
        Assert.Equal(2, watch.Count);
        // A copy is needed, because the field goes on changing its own list while the test still
        // has to look for these two bands.
        var pending = Field.restrictedRange.ToList();
        Assert.Equal(2, pending.Count);

        var slept = game.Clock.Time;
        Field.Sleep(2f);
        watch.Seconds(4);

        var waves = watch.Waves();
        Assert.True(waves.Count >= 3);
        // The wave after a sleep comes when the 2 seconds and another half period are over, hence
        // 2.5. Four seconds therefore hold waves at about 2.5 and 3.5, three in all with the one
        // before the sleep.
        Assert.InRange(waves[1] - slept, 2.5, 2.5 + (3 * Frame));
        Assert.All(pending, band => Assert.DoesNotContain(band, Field.restrictedRange));
    }

    public static TheoryData<string> Stops => new() { "bomb", "restart", "home", "quit" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void AGameFullOfStopsKeepsOnlyTheBandsOfTheLastWaves(string stop)
    {
        // Applied again after each stop, so that every round runs with the same counts and period
        // whatever the stop or the new game did to them.
        void Table()
        {
            Levels.minCount = 3;
            Levels.maxCount = 4;
            Field.generateAfterSeconds = 1f;
        }

        Table();
        var watch = new AsteroidWatch(game);
        GameManager.StartGame();
        for (var round = 0; round < 30; round++)
        {
            // Each stop lands while the bands of the wave just placed wait for their removal.
            var placed = watch.Count;
            for (var i = 0; i < 300 && watch.Count == placed; i++)
            {
                watch.Seconds(Frame);
            }

            Assert.True(watch.Count > placed, "no wave came");
            // A wave is 3 rocks here, as the upper count of 4 is left out, so 6 is the bands of
            // two waves. Bands left behind by cancelled removals would pile up over the thirty
            // rounds and pass that bound.
            Assert.InRange(Field.restrictedRange.Count, 1, 6);
            // The stop moves through the period from round to round: 1 frame after the wave in
            // round 0, 20 in round 19, and 1 again in round 20.
            game.Frames(1 + (round % 20));
            switch (stop)
            {
                case "bomb":
                    Field.Sleep(2f);
                    break;
                case "restart":
                    GameHarness.Leave(LeaveBy.Restart);
                    break;
                default:
                    GameHarness.Leave(stop == "home" ? LeaveBy.Home : LeaveBy.Quit);
                    game.Frames();
                    GameManager.StartGame();
                    break;
            }

            Table();
        }
    }

    [Fact]
    public void TheStartARestartSchedulesSurvivesTheStopOfTheOldWaveLoop()
    {
        Levels.minCount = 1;
        Levels.maxCount = 1;
        var watch = new AsteroidWatch(game);
        GameManager.StartGame();
        watch.Seconds(StartDelay + 0.6);
        GameManager.Instance.RestartGame();

        var left = game.Clock.Time;
        watch.Seconds(3);
        Assert.Contains(watch.Waves(), t => t > left);
    }

    /// <summary>
    /// The delays lie just after the start and just before the end of the 2 second sleep, so its
    /// wake-up is still pending when the game is left.
    /// </summary>
    [Theory]
    [InlineData(LeaveBy.Home, 0.1)]
    [InlineData(LeaveBy.Home, 1.9)]
    [InlineData(LeaveBy.Quit, 0.1)]
    [InlineData(LeaveBy.Quit, 1.9)]
    public void GoingHomeSoonAfterABombCallsOffItsWakeUpAndNoRockFallsOnTheHomeScreen(LeaveBy way, double after)
    {
        Levels.minCount = 1;
        Levels.maxCount = 1;
        var watch = new AsteroidWatch(game);
        GameManager.StartGame();
        watch.Seconds(StartDelay + 0.6);
        Field.Sleep(2f);
        watch.Seconds(after);
        GameHarness.Leave(way);
        Assert.False(GameManager.gameStarted);

        var left = game.Clock.Time;
        watch.Seconds(10);
        Assert.DoesNotContain(watch.Waves(), t => t > left);
    }

    [Fact]
    public void GoingHomeInAnyFrameOfThePeriodLeavesNoWaveBehindOnTheHomeScreen()
    {
        Levels.minCount = 1;
        Levels.maxCount = 1;
        var watch = new AsteroidWatch(game);

        // The first wave is asked for at the end of a frame about a second after the start and placed in the next:
        // home is tapped at every frame around it, the one in between included.
        for (var frames = 50; frames <= 75; frames++)
        {
            GameManager.StartGame();
            game.Frames(frames);
            GameHarness.Leave(LeaveBy.Home);
            var left = game.Clock.Time;
            watch.Seconds(1.5);
            Assert.DoesNotContain(watch.Waves(), t => t > left);
        }
    }

    [Fact]
    public void TwoStartsGiveTwoGeneratorsAndTwiceTheWaves()
    {
        Levels.minCount = 1;
        Levels.maxCount = 1;
        var watch = new AsteroidWatch(game);
        Field.StartAsteroidGenerator();
        Field.StartAsteroidGenerator();
        // One rock a wave makes the count of rocks a count of waves: each generator places four in
        // four seconds. The three extra frames allow for lateness.
        watch.Seconds(4 + (3 * Frame));
        Assert.Equal(8, watch.Count);
    }
}
