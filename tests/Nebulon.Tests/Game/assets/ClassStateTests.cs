namespace Nebulon.Tests.Session;

using System.Globalization;
using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;
using static Nebulon.Tests.Interface.Screens;

/// <summary>The game's class-wide values: a reload starts from exactly what a fresh load has, and games on two
/// threads keep theirs apart.</summary>
public sealed class ClassStateTests
{
    private static readonly IReadOnlyList<ClassStatic> Statics = ClassStatics.Of(typeof(GameManager).Assembly);

    [Fact]
    public void AReloadAfterAWholeGameStartsFromTheSameClassWideValuesAsAFreshLoad()
    {
        using var h = Home();
        var fresh = Snapshot(h);

        // A game: started, a shield and a bullet power taken, paused, quit from pause to home.
        TouchShip(h);
        h.Seconds(1);
        var powers = PowerUpManager.Instance;
        h.Scene.Clone(powers.shieldCollectible, Ship.Instance.transform.Position);
        h.Frames();
        PowerManager.Instance.bulletCount = PowerManager.Instance.limit + 1;
        h.Scene.Clone(powers.bulletCollectible, Ship.Instance.transform.Position);
        h.Frames();
        Assert.False(Ship.damageActive);
        Assert.False(PowerUpManager.generateBulletPower);
        var playPause = Ui.playPauseButtonRectTransform.gameObject;
        h.Tap(playPause);
        h.Seconds(1);
        h.Tap(Ui.pausePanel.Find("QuitButton")!.gameObject);
        h.Seconds(1);
        h.Tap(Ui.exitConfirmPanel.Find("ConfirmButton")!.gameObject);
        h.Seconds(2);

        // A second game, lost, with the exit question asked from the game-over panel and cancelled; then a restart
        // with a shield up.
        TouchShip(h);
        h.Seconds(2);
        LoseShip(h);
        h.Seconds(2);
        h.Tap(Ui.gameOverPanelRectTransform.Find("ExitButton")!.gameObject);
        h.Seconds(1);
        h.Tap(Ui.exitConfirmPanel.Find("CancelButton")!.gameObject);
        h.Seconds(2);
        h.Tap(Ui.gameOverPanelRectTransform.Find("RestartButton")!.gameObject);
        h.Seconds(2);
        h.Scene.Clone(powers.shieldCollectible, Ship.Instance.transform.Position);
        h.Frames();
        Assert.False(Ship.damageActive);
        Assert.True(GameManager.gameStarted);
        Assert.False(UIManager.AtHome);
        Assert.Equal("gameover", ExitConfirmPanel.previousToExit);

        h.Engine.Scenes.LoadScene(MainScene.Name);
        h.Seconds(1);
        var reloaded = Snapshot(h);

        var changed = Statics.Where(s => fresh[s.Name] != reloaded[s.Name])
            .Select(s => $"{s.Name}: {fresh[s.Name]} -> {reloaded[s.Name]}").ToList();
        Assert.True(changed.Count == 0, "not reset by the reload: " + string.Join("; ", changed));
    }

    [Fact]
    public void EveryChangeableStaticOfTheGameIsInTheResetTable()
    {
        // The table is built from the same walk; a changeable static that is not thread-static makes it throw.
        Assert.Contains(Statics, s => s.Name == "Ship.damageActive" && Equals(s.StartValue, true));
        Assert.Contains(Statics, s => s.Name == "GameManager.Instance" && s.StartValue == null);
        Assert.Contains(Statics, s => s.Name == "GameManager.OnStartGame");
        Assert.Contains(Statics, s => s.Name == "ScoreManager.highScoreKey" && Equals(s.StartValue, "HIGH_SCORE"));
        Assert.All(Statics, s => Assert.True(s.Field.IsDefined(typeof(ThreadStaticAttribute), false), s.Name));
    }

    [Fact]
    public void TwoGamesSteppedTogetherOnTwoThreadsGiveWhatEachGivesAlone()
    {
        const int frames = 1500;
        var alone = new[] { OnThread(() => Play(11, frames, null)), OnThread(() => Play(29, frames, null)) };
        Assert.NotEqual(alone[0], alone[1]);
        Assert.All(alone, trace => Assert.Contains(trace, line => line.Split(' ')[1] != "0"));

        // Both in lock step, a frame of one and a frame of the other at the same time.
        using var together = new Barrier(2);
        List<string>? first = null;
        List<string>? second = null;
        Exception? failure = null;
        var threads = new[]
        {
            new Thread(() => Catch(() => first = Play(11, frames, together), ref failure)),
            new Thread(() => Catch(() => second = Play(29, frames, together), ref failure)),
        };
        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            t.Join();
        }

        Assert.Null(failure);
        Assert.Equal(alone[0], first);
        Assert.Equal(alone[1], second);
    }

    // One line a frame: score, life, whether the game runs, and every root object's name and place.
    private static List<string> Play(ulong seed, int frames, Barrier? together)
    {
        try
        {
            using var h = new GameHarness(seed);
            h.Seconds(1);
            var trace = new List<string>(frames);
            var start = Ship.Instance.transform.Position;
            h.PointerDown(start);
            for (var i = 0; i < frames; i++)
            {
                h.PointerMove(start + new Vector3(2f * MathF.Sin(i * 0.02f), 1.5f * MathF.Sin(i * 0.013f), 0));
                h.Frames();
                together?.SignalAndWait();
                var line = new System.Text.StringBuilder();
                line.Append(CultureInfo.InvariantCulture, $"{i} {ScoreManager.Instance.score} {Ship.Instance.life} {GameManager.gameStarted}");
                foreach (var root in h.Scene.Roots)
                {
                    var p = root.transform.Position;
                    line.Append(CultureInfo.InvariantCulture, $" {root.name}@{p.X:R},{p.Y:R}");
                }

                trace.Add(line.ToString());
            }

            return trace;
        }
        finally
        {
            together?.RemoveParticipant();
        }
    }

    private static List<string> OnThread(Func<List<string>> play)
    {
        List<string>? result = null;
        Exception? failure = null;
        var thread = new Thread(() => Catch(() => result = play(), ref failure));
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        return result!;
    }

    private static void Catch(Action run, ref Exception? failure)
    {
        try
        {
            run();
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref failure, e, null);
        }
    }

    private static Dictionary<string, string> Snapshot(GameHarness h)
        => Statics.ToDictionary(s => s.Name, s => Describe(s.Value, h.Scene));

    // Objects by what they are and whether they belong to the running scene, so a fresh and a reloaded scene compare.
    private static string Describe(object? value, Scene scene) => value switch
    {
        null => "null",
        Delegate d => "[" + string.Join(", ", d.GetInvocationList().Select(x => $"{x.Method.Name} of {Describe(x.Target, scene)}")) + "]",
        Component c => $"{c.GetType().Name} on {Describe(c.gameObject, scene)}",
        GameObject g => g.Scene == scene ? $"'{g.name}'" : $"'{g.name}' of another scene",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
