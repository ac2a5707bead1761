namespace Nebulon.Window.Tests;

using System.Globalization;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The leaderboard right after a game, in the real window: SCORES beside the dimmed info button shows lit
/// over the dim layer, a tap on it draws the board over the game-over panel (its restart button hidden beneath), and
/// the back key takes the board away so the panel shows again. Where everything is comes from playing the same
/// script headless.</summary>
public sealed class GameOverBoardWindowTests
{
    private const ulong Seed = 11;

    /// <summary>Frames from a tap or a key to the picture: about a second, when every slide is over.</summary>
    private const int Settle = 62;

    [WindowFact]
    public void ScoresAtGameOverDrawsTheBoardOverThePanelAndTheBackKeyGivesThePanelBack()
    {
        var chase = ChaseScript.Generate(Seed, "GameOverLeaderboardButton", scoreFirst: true);
        var boardIn = chase.TapFrame + Settle;
        var back = boardIn + 1;
        var panelBack = back + Settle;
        var text = chase.Text + $"{back} key escape\n";
        using var temp = new TempFolder();
        var script = temp.File("board.txt");
        File.WriteAllText(script, text);

        PixelRect scores, info, heading, restart;
        using (var game = new HeadlessGame(chase.Seed, InputScript.Parse(text)))
        {
            game.StepTo(chase.TapFrame);
            scores = game.Bounds("GameOverLeaderboardButton");
            info = game.Bounds("InfoButton");
            game.StepTo(boardIn);
            var board = game.Find("Leaderboard").rectTransform!;
            Assert.True(board.OffsetMin.X < 0.01f, $"headless, the board is not in (its left offset is {board.OffsetMin.X})");
            heading = HeadlessGame.Bounds(board.Find("Card")!.Find("Heading")!.gameObject.rectTransform!);
            restart = game.Bounds("RestartButton");
            game.StepTo(panelBack);
            Assert.True(board.OffsetMin.X > 1799f, $"headless, the back key left the board at {board.OffsetMin.X}");
            Assert.Equal(UIManager.Instance.finalPositions.Find("GameOverPanel")!.targetPosition, UIManager.Instance.gameOverPanelRectTransform.AnchoredPosition3D);
        }

        var before = Shoot(temp, "before", script, chase.TapFrame);
        var over = Shoot(temp, "over", script, boardIn);
        var after = Shoot(temp, "after", script, panelBack);

        // Lit over the dim layer, SCORES is brighter than the info button under it.
        var lit = Picture.Share(before, scores.Inset(6), IsCyan);
        var dim = Picture.Share(before, info.Inset(6), IsCyan);
        Assert.True(lit > 0.02 && lit > 2 * dim, $"SCORES at {scores} has {lit:P1} cyan pixels, the dimmed info button at {info} {dim:P1}");

        var magenta = Picture.Share(over, heading, (r, g, b) => Picture.Distance((r, g, b), (255, 56, 184)) <= 70);
        Assert.True(magenta > 0.05, $"the board's heading at {heading} has only {magenta:P1} magenta pixels");
        var covered = Picture.Share(over, restart.Inset(10), IsCyan);
        Assert.True(covered < 0.05, $"the restart button at {restart} shows through the board ({covered:P1} cyan)");

        var shown = Picture.Share(after, restart.Inset(10), IsCyan);
        Assert.True(shown > 0.3, $"after the back key the restart button at {restart} is not back ({shown:P1} cyan)");
    }

    private static bool IsCyan(byte r, byte g, byte b) => r < 150 && g > 170 && b > 190;

    private static PngImage Shoot(TempFolder temp, string name, string script, int frames)
    {
        var shot = temp.File(name + ".png");
        var run = GameProcess.Run(
        [
            "--seed", Seed.ToString(CultureInfo.InvariantCulture),
            "--settings", temp.File(name + ".json"),
            "--script", script,
            "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--screenshot", shot,
        ]);
        Assert.True(run.ExitCode == 0, run.ToString());
        return PngImage.Load(shot);
    }
}
