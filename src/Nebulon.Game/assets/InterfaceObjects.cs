namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>The interface canvas: HUD, home screen, panels, and the ship.</summary>
public static class InterfaceObjects
{
    public static GameObject Build(SceneContext ctx)
    {
        var canvas = Canvas.Create("Canvas", ctx.Engine.Camera);
        ctx.Canvas = canvas;
        var marker = new GameObject("GenerationPanel", isRect: true);
        marker.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(1080, 4), new Vector3(0, 60, 0));
        marker.transform.SetParent(canvas.transform, false);
        var image = marker.AddComponent(new Image { color = new Color32(255, 255, 255, 0), RaycastTarget = false });
        ctx.GenerationPanel = image;
        ctx.Ship.transform.SetParent(canvas.transform, false);
        var hud = new GameObject("HUD", isRect: true);
        hud.transform.SetParent(canvas.transform, false);
        var score = new GameObject("ScoreText", isRect: true);
        score.transform.SetParent(hud.transform, false);
        var high = new GameObject("HighScoreText", isRect: true);
        high.transform.SetParent(hud.transform, false);
        var bar = new GameObject("LifeBar", isRect: true);
        bar.transform.SetParent(hud.transform, false);
        canvas.AddComponent(new UIManager
        {
            generationPanel = image,
            finalPositions = ctx.FinalPositions,
            scoreText = score.AddComponent<Label>(),
            highScoreText = high.AddComponent<Label>(),
            lifeBar = bar.AddComponent(new Slider { MaxValue = 100 }),
            shipRectTransform = ctx.Ship.rectTransform!,
        });
        return canvas;
    }
}
