namespace Nebulon.Window.Tests;

using System.Numerics;
using Nebulon.Game;

/// <summary>
/// A script in which the player steers into the rocks until the ship is lost, lets go, waits for the game-over panel
/// to come in and taps one of its buttons. It is written by playing the game headless for the seed: every frame the
/// pointer goes where the ship's centre (half a unit above the pointer) lands on the lowest rock that can hit it; while
/// the ship blinks after a hit it waits low on the screen, so the next touch is a new contact. With
/// <c>scoreFirst</c> the ship first sits below the lowest rock and shoots until it has scored.
/// </summary>
public sealed class ChaseScript
{
    /// <summary>The frame the drag starts in, once the home screen has settled.</summary>
    public const int PressFrame = 30;

    /// <summary>Frames to wait after the game-over panel has stopped before the tap.</summary>
    private const int SettleFrames = 10;

    private const int GiveUpFrame = 60 * 90;

    private static readonly Vector3 PointerBelowShip = new(0, 0.5f, 0);

    private static readonly Vector3 Parked = new(0, -4f, 0);

    private ChaseScript(ulong seed, string text, int lossFrame, int panelInFrame, int tapFrame, int score, Vector2 lastShip, Vector2 button)
    {
        Seed = seed;
        Text = text;
        LossFrame = lossFrame;
        PanelInFrame = panelInFrame;
        TapFrame = tapFrame;
        Score = score;
        LastShip = lastShip;
        Button = button;
    }

    public ulong Seed { get; }

    public string Text { get; }

    /// <summary>The frame in which the last hit took the ship.</summary>
    public int LossFrame { get; }

    /// <summary>Frames after which the game-over panel stands in its place.</summary>
    public int PanelInFrame { get; }

    /// <summary>The frame the button is pressed in; it is let go in the next one.</summary>
    public int TapFrame { get; }

    /// <summary>The score when the ship was lost.</summary>
    public int Score { get; }

    /// <summary>The ship's centre in the last frame it was drawn, in picture pixels.</summary>
    public Vector2 LastShip { get; }

    /// <summary>Where the button was tapped, in picture pixels.</summary>
    public Vector2 Button { get; }

    public static ChaseScript Generate(ulong seed, string buttonName, bool scoreFirst)
    {
        using var game = new HeadlessGame(seed);
        game.StepTo(PressFrame);
        var ship = game.Find("Ship");
        var pointer = HeadlessGame.ToPixel(ship.transform.Position);
        game.Send("down", pointer);
        game.Step();

        var lastShip = Vector2.Zero;
        while (ship.ActiveSelf)
        {
            if (game.Frame >= GiveUpFrame)
            {
                throw new InvalidOperationException($"seed {seed}: the ship was still flying after {GiveUpFrame} frames of chasing");
            }

            var target = Parked;
            var rocks = game.HittableAsteroids();
            if (scoreFirst && ScoreManager.Instance.score == 0)
            {
                var lowest = game.Live<Asteroid>().Where(a => Math.Abs(a.transform.Position.X) < 2.6f).OrderBy(a => a.transform.Position.Y).FirstOrDefault();
                target = new Vector3(lowest?.transform.Position.X ?? 0f, -3.5f, 0f);
            }
            else if (Ship.damageActive && rocks.Count > 0)
            {
                target = rocks[0].transform.Position with { Z = 0 };
            }

            pointer = HeadlessGame.ToPixel(target - PointerBelowShip);
            lastShip = HeadlessGame.ToPixel(target);
            game.Send("move", pointer);
            game.Step();
        }

        var lossFrame = game.Frame - 1;
        var score = ScoreManager.Instance.score;
        game.Send("up", pointer);
        game.Step();

        // The panel comes half a second after the loss and slides for a while; wait until it stands still.
        var panel = game.Find("GameOverPanel").rectTransform!;
        var place = UIManager.Instance.finalPositions.Find("GameOverPanel")!.targetPosition;
        while (panel.AnchoredPosition3D != place)
        {
            if (game.Frame > lossFrame + 300)
            {
                throw new InvalidOperationException($"seed {seed}: the game-over panel did not come in within 5 s of the loss");
            }

            game.Step();
        }

        var panelIn = game.Frame;
        game.Steps(SettleFrames);
        var tapFrame = game.Frame;
        var button = game.CentreOf(buttonName);
        game.Send("down", button);
        game.Step();
        game.Send("up", button);
        game.Step();
        return new ChaseScript(seed, game.WrittenScript, lossFrame, panelIn, tapFrame, score, lastShip, button);
    }
}
