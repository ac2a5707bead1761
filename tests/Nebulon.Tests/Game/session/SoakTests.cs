namespace Nebulon.Tests.Session;

using System.Globalization;
using System.Numerics;
using Nebulon.Game;
using Xunit.Abstractions;
using static Nebulon.Tests.Interface.Screens;

/// <summary>Long play, game after game, as a player who restarts, goes home and quits: what the game keeps must
/// stay flat. The test command plays a quarter of an hour of game time; <c>NEBULON_SOAK_MINUTES=60</c> plays an hour.</summary>
public sealed class SoakTests
{
    private const string MinutesVariable = "NEBULON_SOAK_MINUTES";
    private const double ShortMinutes = 15;
    private const int WarmUpGames = 8;

    private readonly ITestOutputHelper output;
    private GameHarness h = null!;
    private DarkEnemyManager enemies = null!;
    private int peakGenerators;
    private int peakEnemies;
    private int peakRoutines;
    private int peakObjects;

    public SoakTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    private static double Minutes
        => double.TryParse(Environment.GetEnvironmentVariable(MinutesVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0
            ? m
            : ShortMinutes;

    [Fact]
    public void GameAfterGameTheObjectsRoutinesAndMemoryStayFlat()
    {
        using var game = Home();
        h = game;
        enemies = h.Find<DarkEnemyManager>("DarkEnemy");
        var end = h.Clock.Time + (Minutes * 60);
        var games = 0;
        long warm = 0;
        var warmRoutines = 0;
        var warmObjects = 0;
        while (h.Clock.Time < end)
        {
            PlayOneGame(games);
            games++;

            // The first games take every way out twice (the runtime settles in them too); from then on nothing may pile up.
            if (games == WarmUpGames)
            {
                warm = Kept();
                (warmRoutines, warmObjects) = (peakRoutines, peakObjects);
            }
        }

        var kept = Kept();
        output.WriteLine(
            $"{Minutes} min, {games} games: at most {peakGenerators} dark-enemy generators, {peakEnemies} dark enemies, "
            + $"{peakRoutines} routines ({warmRoutines} in the first {WarmUpGames} games), {peakObjects} objects ({warmObjects}), {h.Log.Lines.Count} log lines; "
            + $"managed memory {warm / 1024} KiB after the first {WarmUpGames} games, {kept / 1024} KiB at the end");

        Assert.True(games >= Minutes / 2, $"only {games} games in {Minutes} minutes");
        Assert.Equal(1, peakGenerators);
        Assert.InRange(peakEnemies, 1, 25);
        Assert.InRange(peakRoutines, 0, warmRoutines + 40);
        Assert.InRange(peakObjects, 0, warmObjects + 200);
        Assert.InRange(kept, 0, warm * 1.05);
    }

    private static long Kept()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Starts a game from the home screen or the game-over panel, steers and fires for ten seconds, lets go
    /// of the ship until a rock or a dark craft ends it, and waits for the panel. Every fourth game is quit from
    /// pause instead; every third game over goes home.</summary>
    private void PlayOneGame(int index)
    {
        if (!UIManager.AtHome)
        {
            Tap(Ui.gameOverPanelRectTransform.Find(index % 3 == 2 ? "HomeButton" : "RestartButton")!.gameObject);
            Seconds(1.5);
        }

        h.PointerDown(Ship.Instance.transform.Position);
        var start = h.Clock.Time;
        for (var t = 0f; t < 10f; t += (float)GameHarness.Step)
        {
            h.PointerMove(new Vector3(2.2f * MathF.Sin(t * 0.7f), -3f + (1.2f * MathF.Sin(t * 0.45f)), 0));
            Seconds(GameHarness.Step);
        }

        h.PointerUp(Ship.Instance.transform.Position);
        if (index % 4 == 3 && Ship.Instance.gameObject.ActiveSelf)
        {
            Seconds(GameHarness.Step);
            Tap(Ui.playPauseButtonRectTransform.gameObject);
            Seconds(0.6);
            Tap(Ui.pausePanel.Find("QuitButton")!.gameObject);
            Seconds(0.6);
            Tap(Ui.exitConfirmPanel.Find("ConfirmButton")!.gameObject);
            Seconds(1.5);
            return;
        }

        while (Ship.Instance.gameObject.ActiveSelf && h.Clock.Time - start < 600)
        {
            Seconds(GameHarness.Step);
        }

        Seconds(2);
    }

    private void Tap(Nebulon.Platform.GameObject element)
    {
        h.Tap(element);
        Look();
    }

    // Steps frame by frame and looks at what the game holds once a second of game time.
    private void Seconds(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / GameHarness.Step) - 1e-6);
        for (var i = 0; i < frames; i++)
        {
            h.Frames();
            if (h.Engine.Clock.Frame % 60 == 0)
            {
                Look();
            }
        }
    }

    private void Look()
    {
        var objects = 0;
        var darkEnemies = 0;
        foreach (var root in h.Scene.Roots)
        {
            objects += 1 + root.transform.Children.Count;
            if (root.GetComponent<DarkEnemy>() != null)
            {
                darkEnemies++;
            }
        }

        peakGenerators = Math.Max(peakGenerators, enemies.routines.Count);
        peakEnemies = Math.Max(peakEnemies, darkEnemies);
        peakRoutines = Math.Max(peakRoutines, h.Scene.Scheduler.RoutineCount);
        peakObjects = Math.Max(peakObjects, objects);
    }
}
