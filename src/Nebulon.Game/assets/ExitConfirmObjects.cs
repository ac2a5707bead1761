namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;
using static Nebulon.Game.InterfaceKit;

/// <summary>The one confirmation panel, for a quit from pause and for leaving the program.</summary>
public static class ExitConfirmObjects
{
    public static void Build(SceneContext ctx, GameObject canvas, UIManager ui)
    {
        // Active at load: the panel finds its question label when it is created, the first label on it.
        var panel = Rect("ExitConfirmPanel", canvas, Centre, Centre, Centre, new Vector2(880, 640), Vector3.Zero);
        panel.AddComponent(new Image { sprite = Panel(ctx), RaycastTarget = true });
        var question = Rect("Question", panel, Top, Top, Centre, new Vector2(760, 180), new Vector3(0, -160, 0));
        question.AddComponent(Text(ExitConfirmPanel.ExitQuestion, 60, White, letterSpacing: 1));
        var behaviour = panel.AddComponent<ExitConfirmPanel>();
        var cancel = LabelledButton(ctx, "CancelButton", panel, "icon_close", "NO", dark: true, new Vector3(-170, 220, 0), 180);
        cancel.GetComponent<Button>()!.onClick = behaviour.Cancel;
        var confirm = LabelledButton(ctx, "ConfirmButton", panel, "icon_exit", "YES", dark: false, new Vector3(170, 220, 0), 180);
        confirm.GetComponent<Button>()!.onClick = behaviour.Confirm;
        ui.exitConfirmPanel = panel.rectTransform!;
        PlaceOut(ui.exitConfirmPanel, ui.finalPositions, "ExitConfirmPanel");
    }
}
