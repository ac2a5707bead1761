namespace Nebulon.Tests.Replays;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// A player made of input only, so everything it does goes through the input door and into the replay: it waits
/// on the home screen, grabs the ship and sweeps it while firing, and, as its plan says, pauses and resumes,
/// quits from pause, restarts or goes home after a game over, or steers into the rocks to lose quickly. Frame
/// steps come from the plan too: a steady 1/60 s, or an uneven one with an occasional stall.
/// </summary>
internal sealed class ReplayBot
{
    private readonly Engine engine;
    private readonly BotPlan plan;
    private readonly RandomSource steps;
    private bool holding;

    public ReplayBot(Engine engine, BotPlan plan)
    {
        this.engine = engine;
        this.plan = plan;
        steps = new RandomSource(plan.Seed ^ 0x5eed);
    }

    /// <summary>What the bot did, for the case to check its plan was played out.</summary>
    public HashSet<string> Did { get; } = new();

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Plays until the plan is done or its frames run out: each frame, the bot's events, then one step.</summary>
    public void Run()
    {
        using var moves = Play().GetEnumerator();
        while (Frames < plan.Frames && moves.MoveNext())
        {
            engine.Step(NextStep());
            Frames++;
        }
    }

    private double NextStep()
    {
        if (!plan.UnevenSteps)
        {
            return 1.0 / 60.0;
        }

        var r = steps.Value();
        return r < 0.01f ? 0.25 : (1.0 / 60.0) + ((r - 0.5) * 0.008);
    }

    private IEnumerable<bool> Play()
    {
        for (var i = 0; i < plan.IdleFrames; i++)
        {
            yield return true;
        }

        var frame = 0;
        var games = 0;
        while (true)
        {
            if (games++ > 0 && Did.Contains("gameover"))
            {
                // After a lost game the next one is played for a while, and the run ends in the middle of it.
                for (var i = 0; i < plan.Encore; i++)
                {
                    if (!GameManager.gameStarted)
                    {
                        break;
                    }

                    Steer(i);
                    yield return true;
                }

                yield break;
            }

            foreach (var x in Grab())
            {
                yield return x;
            }

            while (Ship.Instance.gameObject.ActiveSelf && GameManager.gameStarted)
            {
                frame++;
                if (plan.PauseAfter > 0 && frame == plan.PauseAfter)
                {
                    foreach (var x in PauseAndGoOn())
                    {
                        yield return x;
                    }

                    if (!GameManager.gameStarted)
                    {
                        break;
                    }

                    foreach (var x in Grab())
                    {
                        yield return x;
                    }
                }

                Steer(frame);
                yield return true;
            }

            Release();
            if (GameManager.gameStarted)
            {
                Did.Add("gameover");
                for (var i = 0; i < 150; i++)
                {
                    yield return true;
                }

                if (plan.AfterGameOver == "stay")
                {
                    yield break;
                }

                Did.Add(plan.AfterGameOver);
                var panel = UIManager.Instance.gameOverPanelRectTransform;
                foreach (var x in Tap(panel.Find(plan.AfterGameOver == "restart" ? "RestartButton" : "HomeButton")!.gameObject))
                {
                    yield return x;
                }
            }

            for (var i = 0; i < 90; i++)
            {
                yield return true;
            }

            frame = 0;
        }
    }

    private IEnumerable<bool> PauseAndGoOn()
    {
        Release();
        var ui = UIManager.Instance;
        foreach (var x in Tap(ui.playPauseButtonRectTransform.gameObject))
        {
            yield return x;
        }

        Did.Add("pause");
        for (var i = 0; i < 70; i++)
        {
            yield return true;
        }

        if (plan.QuitFromPause)
        {
            foreach (var x in Tap(ui.pausePanel.Find("QuitButton")!.gameObject))
            {
                yield return x;
            }

            for (var i = 0; i < 70; i++)
            {
                yield return true;
            }

            foreach (var x in Tap(ui.exitConfirmPanel.Find("ConfirmButton")!.gameObject))
            {
                yield return x;
            }

            Did.Add("quit");
            yield break;
        }

        foreach (var x in Tap(ui.playPauseButtonRectTransform.gameObject))
        {
            yield return x;
        }

        Did.Add("resume");
    }

    private IEnumerable<bool> Grab()
    {
        engine.Input.PointerDown(Screen(Ship.Instance.transform.Position));
        holding = true;
        yield return true;
    }

    private void Release()
    {
        if (holding)
        {
            engine.Input.PointerUp(Screen(Ship.Instance.transform.Position));
            holding = false;
        }
    }

    /// <summary>Sweeps left and right; a bot that plays to lose heads for the rock nearest the top, up where the
    /// waves come in, so its volleys fly off the screen instead of breaking them.</summary>
    private void Steer(int frame)
    {
        var ship = Ship.Instance.transform.Position;
        Vector3 target;
        if (plan.Reckless && frame > 600 && NearestRock(ship) is { } rock)
        {
            target = new Vector3(rock.X, Math.Min(rock.Y, 4.5f), ship.Z);
        }
        else
        {
            var x = plan.Sweep * MathF.Sin(frame * plan.SweepSpeed);
            target = new Vector3(x, ship.Y, ship.Z);
        }

        var step = Vector3.Lerp(ship, target, plan.Reckless && frame > 600 ? 1f : 0.2f);
        engine.Input.PointerMove(Screen(step));
    }

    private Vector3? NearestRock(Vector3 ship)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var root in engine.ActiveScene!.Roots)
        {
            Visit(root.transform);
        }

        return best;

        void Visit(Transform t)
        {
            if (t.gameObject.ActiveSelf && (t.gameObject.GetComponent<Asteroid>() != null || t.gameObject.GetComponent<DarkEnemy>() != null))
            {
                var p = t.Position;
                var d = -p.Y;
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = p;
                }
            }

            foreach (var c in t.Children)
            {
                Visit(c);
            }
        }
    }

    private IEnumerable<bool> Tap(GameObject element)
    {
        var p = Screen(GameHarness.Centre(element));
        engine.Input.PointerDown(p);
        yield return true;
        engine.Input.PointerUp(p);
        yield return true;
    }

    private Vector2 Screen(Vector3 world)
    {
        var s = engine.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
