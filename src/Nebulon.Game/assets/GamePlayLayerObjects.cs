namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;
using static Nebulon.Game.InterfaceKit;

/// <summary>The dim layer over the game and, above it, the play/pause button.</summary>
public static class GamePlayLayerObjects
{
    public static void Build(SceneContext ctx, GameObject canvas, UIManager ui)
    {
        // The dim layer: a white sheet the fades tint; while it shows it takes the taps meant for what lies below.
        var layer = Stretch("GamePlayLayer", canvas);
        ui.gamePlayLayerImage = layer.AddComponent(new Image { sprite = ctx.Sprite("white"), color = new Color32(255, 255, 255, 0), RaycastTarget = true });
        ui.gamePlayLayer = layer;
        layer.SetActive(false);

        // Above the layer, so a paused game can always be resumed.
        var playPause = IconButton(ctx, "PlayPauseButton", canvas, "icon_pause", dark: true, TopRight, TopRight, new Vector2(HudHeight, HudHeight));
        var pausePlay = playPause.AddComponent(new PausePlay
        {
            icon = playPause.rectTransform!.Find("Icon")!.gameObject.GetComponent<Image>()!,
            pauseIcon = ctx.Sprite("icon_pause"),
            playIcon = ctx.Sprite("icon_play"),
        });
        playPause.GetComponent<Button>()!.onClick = pausePlay.OnPausePlayToggle;
        ui.playPauseButtonRectTransform = playPause.rectTransform!;
        PlaceOut(ui.playPauseButtonRectTransform, ui.finalPositions, "PlayPauseButton");
    }
}
