/*
 * Builds the game-over panel inside a full-canvas screen object and leaves that screen inactive.
 * Button clicks go to the GameOverPanel behaviour on the panel, while the score and message
 * labels, the panel's rectangle and the screen are stored in the UI manager for later use.
 */
namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;
using static Nebulon.Game.InterfaceKit;

/// <summary>The game-over screen: the panel with the score, the message and the home, restart and exit buttons.</summary>
public static class GameOverObjects
{
    public static void Build(SceneContext ctx, GameObject canvas, UIManager ui)
    {
        // The caller's manager must already hold this collection, as PlaceOut is given it below.
        var places = ui.finalPositions;
        var screen = Stretch("GameOverScreen", canvas);
        var panel = Rect("GameOverPanel", screen, Centre, Centre, Centre, new Vector2(900, 1080), Vector3.Zero);
        panel.AddComponent(new Image { sprite = Panel(ctx), RaycastTarget = true });
        var behaviour = panel.AddComponent<GameOverPanel>();

        // Positions here are centres measured from the panel's top, so the 170-unit score at -400
        // covers 315 to 485 units down, and the message starts at 525.
        var heading = Rect("Heading", panel, Top, Top, Centre, new Vector2(860, 120), new Vector3(0, -120, 0));
        heading.AddComponent(Text("GAME OVER", 120, Magenta, letterSpacing: 6));
        var caption = Rect("ScoreCaption", panel, Top, Top, Centre, new Vector2(860, 50), new Vector3(0, -260, 0));
        caption.AddComponent(Text("SCORE", 48, Cyan, letterSpacing: 8));
        var score = Rect("GameOverScoreText", panel, Top, Top, Centre, new Vector2(860, 170), new Vector3(0, -400, 0));
        ui.gameOverScoreText = score.AddComponent(Text("0", 170, White));
        var message = Rect("GameOverMessageText", panel, Top, Top, Centre, new Vector2(860, 60), new Vector3(0, -555, 0));
        ui.gameOverMessageText = message.AddComponent(Text(string.Empty, 52, Orange, letterSpacing: 2));

        // Restart is 50 units larger than its neighbours and sits 25 higher, half the difference.
        var home = LabelledButton(ctx, "HomeButton", panel, "icon_home", "HOME", dark: true, new Vector3(-290, 240, 0), 180);
        home.GetComponent<Button>()!.onClick = behaviour.OnHome;
        var restart = LabelledButton(ctx, "RestartButton", panel, "icon_restart", "RESTART", dark: false, new Vector3(0, 265, 0), 230);
        restart.GetComponent<Button>()!.onClick = behaviour.OnRestart;
        var exit = LabelledButton(ctx, "ExitButton", panel, "icon_exit", "EXIT", dark: true, new Vector3(290, 240, 0), 180);
        exit.GetComponent<Button>()!.onClick = behaviour.OnExit;

        // Only the parent screen is switched off; the panel stays active in itself and shows again
        // with it.
        ui.gameOverPanelRectTransform = panel.rectTransform!;
        PlaceOut(ui.gameOverPanelRectTransform, places, "GameOverPanel");
        ui.gameOverScreen = screen;
        screen.SetActive(false);
    }
}
