/*
 * Builds the two panels shown during play, health at the top left and score at the top right, out
 * of nested rectangles. The labels, slider and sprites that change during a game are stored on
 * UIManager, which has to hold finalPositions beforehand. Both panels end at their out places, so
 * they are out of the way until something slides them in.
 */
namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;
using static Nebulon.Game.InterfaceKit;

/// <summary>The heads-up display of a game: the health panel with its life bar, and the score panel with the best
/// score.</summary>
public static class HudObjects
{
    public static void Build(SceneContext ctx, GameObject canvas, UIManager ui)
    {
        var places = ui.finalPositions;

        var health = Rect("HealthPanel", canvas, TopLeft, TopLeft, TopLeft, new Vector2(440, HudHeight), Vector3.Zero);
        health.AddComponent(new Image { sprite = Panel(ctx), RaycastTarget = false });
        // Centred 68 from the panel's left edge and 84 wide, the heart spans 26 to 110. The bar
        // starts at 118 and ends at 418 of the panel's 440.
        var heart = Rect("Heart", health, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(84, 84), new Vector3(68, 0, 0));
        heart.AddComponent(new Image { sprite = ctx.Sprite("icon_heart"), color = Magenta, RaycastTarget = false });
        var bar = Rect("LifeBar", health, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(300, 44), new Vector3(118, 0, 0));
        var back = Stretch("Background", bar);
        back.AddComponent(new Image { sprite = BarSprite(ctx, "bar_back"), RaycastTarget = false });
        // Stretched anchors with a size of -10 leave 5 units free on each side, so in the 300 x 44
        // bar the fill gets 290 x 34 and the background shows as a rim.
        var fillArea = Rect("FillArea", bar, Vector2.Zero, Vector2.One, Centre, new Vector2(-10, -10), Vector3.Zero);
        var fill = Rect("Fill", fillArea, Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), Vector2.Zero, Vector3.Zero);
        ui.lifeBarFill = fill.AddComponent(new Image { sprite = BarSprite(ctx, "bar_fill"), RaycastTarget = false, BorderScale = 0.8f });
        // The normal fill sprite is kept beside the low-life one, so the image can be switched to
        // either without another catalog lookup.
        ui.lifeBarFillSprite = ui.lifeBarFill.sprite;
        ui.lifeBarLowSprite = BarSprite(ctx, "bar_fill_low");
        ui.lifeBar = bar.AddComponent(new Slider { MinValue = 0, MaxValue = 100, FillRect = fill.rectTransform });
        // Set after the range and the fill rectangle, so the bar starts full: 100 on a scale of 0
        // to 100.
        ui.lifeBar.Value = 100;
        ui.healthPanelRectTransform = health.rectTransform!;
        PlaceOut(ui.healthPanelRectTransform, places, "HealthPanel");

        var score = Rect("ScorePanel", canvas, TopRight, TopRight, TopRight, new Vector2(400, HudHeight), Vector3.Zero);
        score.AddComponent(new Image { sprite = Panel(ctx), RaycastTarget = false });
        var value = Rect("ScoreText", score, Top, Top, Top, new Vector2(370, 76), new Vector3(0, -10, 0));
        ui.scoreText = value.AddComponent(Text("0", 76, White));
        var best = Rect("Best", score, Bottom, Bottom, Bottom, new Vector2(370, 38), new Vector3(0, 12, 0));
        // Caption and value each take half of the 370-wide row and stop 12 short of the middle:
        // the caption runs from 0 to 173, aligned right, and the value from 197 to 370, aligned
        // left. The gap stays put however many digits the score has.
        var bestCaption = Rect("BestCaption", best, new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector3(-12, 0, 0));
        bestCaption.AddComponent(Text("BEST", 34, Orange, TextAlign.Right, letterSpacing: 3));
        var bestValue = Rect("HighScoreText", best, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(-12, 0), new Vector3(12, 0, 0));
        ui.highScoreText = bestValue.AddComponent(Text("0", 34, Cyan, TextAlign.Left));
        ui.scorePanelRectTransform = score.rectTransform!;
        PlaceOut(ui.scorePanelRectTransform, places, "ScorePanel");
    }
}
