/*
 * Lays out the title, the info button and the start instruction on the canvas and hands UIManager
 * the references it needs to move or update them. UIManager must already carry finalPositions,
 * since each sliding piece is put at its authored place as soon as it is made. The title and
 * instruction start at their in places, the info button at its out place.
 */
namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;
using static Nebulon.Game.InterfaceKit;

/// <summary>The home screen: the title with its tag line, the info button, and the blinking start instruction with the
/// best score under it.</summary>
public static class HomeScreenObjects
{
    public static void Build(SceneContext ctx, GameObject canvas, UIManager ui)
    {
        var places = ui.finalPositions;
        var title = Rect("GameTitle", canvas, Top, Top, Centre, new Vector2(980, 260), Vector3.Zero);
        title.AddComponent(new Image { sprite = ctx.Sprite("title"), PreserveAspect = true, RaycastTarget = false });
        var tagLine = Rect("TagLine", title, Bottom, Bottom, Top, new Vector2(900, 60), new Vector3(0, -10, 0));
        tagLine.AddComponent(Text("DEFEND THE NEBULA", 44, CyanSoft, letterSpacing: 6));
        ui.gameTitleRectTransform = title.rectTransform!;
        PlaceIn(ui.gameTitleRectTransform, places, "GameTitle");

        var info = IconButton(ctx, "InfoButton", canvas, "icon_info", dark: true, TopLeft, TopLeft, new Vector2(HudHeight, HudHeight));
        // UIManager.Instance is read when the button is pressed, not while the scene is being
        // built.
        info.GetComponent<Button>()!.onClick = () => UIManager.Instance.AboutUsIn();
        ui.infoButton = info.rectTransform!;
        // The scores button takes its place from this button's position, so the info button must
        // be stored and placed before LeaderboardObjects.BuildButton runs.
        PlaceOut(ui.infoButton, places, "infoButton");

        var instruction = Rect("GameStartInstruction", canvas, Bottom, Bottom, Centre, new Vector2(1000, 230), Vector3.Zero);
        // Of the instruction's 230 units, this part takes the top 110 and the best score lies
        // between 20 and 76 from the bottom. The score is a sibling, not a child, so hiding this
        // part leaves it showing.
        var blink = Rect("InstructionToStart", instruction, Top, Top, Top, new Vector2(1000, 110), Vector3.Zero);
        var plate = Rect("Plate", blink, Centre, Centre, Centre, new Vector2(940, 110), Vector3.Zero);
        plate.AddComponent(new Image { sprite = Panel(ctx), RaycastTarget = false, BorderScale = 0.8f });
        // InterfaceObjects finds this child by the name "Text" to give its label to InputHints, so
        // the two names must stay the same.
        var touch = Rect("Text", blink, Centre, Centre, Centre, new Vector2(900, 60), new Vector3(0, 2, 0));
        touch.AddComponent(Text(InputHints.StartText(InputDevice.Mouse), 56, White, letterSpacing: 2));
        var best = Rect("HomeBest", instruction, Bottom, Bottom, Bottom, new Vector2(900, 56), new Vector3(0, 20, 0));
        ui.homeHighScoreText = best.AddComponent(Text("BEST 0", 48, Orange, letterSpacing: 4));
        ui.instructionToStart = blink;
        ui.instructionRectTransform = instruction.rectTransform!;
        PlaceIn(ui.instructionRectTransform, places, "GameStartInstruction");
    }
}
