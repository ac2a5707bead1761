namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;
using static Nebulon.Game.InterfaceKit;

/// <summary>
/// The interface canvas (1080 x 1920 units over the view, centred): the home screen with the leaderboard's button,
/// the HUD, the ship, the About screen, the dim layer with the play/pause button, the game-over screen (with the
/// leaderboard's line and its own scores button), the leaderboard panel and the pause and confirmation panels,
/// drawn in that order, each built by its own builder. Every sliding element starts where the home screen has it,
/// except the info button, which starts out and slides in on the first frame; the places come from
/// FinalPositions.json.
/// </summary>
public static class InterfaceObjects
{
    public static InterfaceParts Build(SceneContext ctx, FinalPositions places, GameObject ship)
    {
        var canvas = Canvas.Create("Canvas", ctx.Engine.Camera);
        var ui = new UIManager { finalPositions = places, animationTime = 0.5f };

        // Where power-ups appear: an invisible strip just above the top edge.
        var marker = Rect("GenerationPanel", canvas, Top, Top, Centre, new Vector2(Canvas.ReferenceWidth, 4), new Vector3(0, 60, 0));
        ui.generationPanel = marker.AddComponent(new Image { color = new Color32(255, 255, 255, 0), RaycastTarget = false });

        HomeScreenObjects.Build(ctx, canvas, ui);
        ReplayButtonObjects.Build(ctx, canvas);
        var leaderboard = LeaderboardObjects.BuildButton(ctx, canvas, ui);
        HudObjects.Build(ctx, canvas, ui);

        ship.transform.SetParent(canvas.transform, false);
        ui.shipRectTransform = ship.rectTransform!;
        PlaceIn(ui.shipRectTransform, places, "Ship");

        AboutObjects.Build(ctx, canvas, ui);
        GamePlayLayerObjects.Build(ctx, canvas, ui);
        GameOverObjects.Build(ctx, canvas, ui);
        LeaderboardObjects.BuildGameOver(ctx, ui, leaderboard);
        LeaderboardObjects.BuildPanel(ctx, canvas, leaderboard);
        PauseObjects.Build(ctx, canvas, ui);
        ExitConfirmObjects.Build(ctx, canvas, ui);

        canvas.AddComponent(ui);

        // The start instruction and the pause panel's hint name the input in use.
        canvas.AddComponent(new InputHints
        {
            instruction = ui.instructionToStart.rectTransform!.Find("Text")!.gameObject.GetComponent<Label>()!,
            pauseHint = ui.pausePanel.Find("Hint")!.gameObject.GetComponent<Label>()!,
        });
        return new InterfaceParts(canvas, ui.generationPanel);
    }
}
