/*
 * Builds the panel with its heading, hint, three switches and quit button, and wires the presses.
 * Music, sound and quit go to one PausePanel, which holds the icons and labels it has to change,
 * while the fire switch is a component of its own on its button. The finished panel is stored on
 * UIManager and put at its out place.
 */
namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;
using static Nebulon.Game.InterfaceKit;

/// <summary>The pause panel: the music, sound and fire switches and the quit button.</summary>
public static class PauseObjects
{
    public static void Build(SceneContext ctx, GameObject canvas, UIManager ui)
    {
        var panel = Rect("PausePanel", canvas, Centre, Centre, Centre, new Vector2(860, 960), Vector3.Zero);
        panel.AddComponent(new Image { sprite = Panel(ctx), RaycastTarget = true });
        var heading = Rect("Heading", panel, Top, Top, Centre, new Vector2(800, 110), new Vector3(0, -110, 0));
        heading.AddComponent(Text("PAUSED", 110, Cyan, letterSpacing: 8));
        // InterfaceObjects looks this child up as "Hint" once the panel is stored on UIManager, so
        // that InputHints can reword it.
        var hint = Rect("Hint", panel, Top, Top, Centre, new Vector2(800, 44), new Vector3(0, -215, 0));
        hint.AddComponent(Text(InputHints.ResumeText(InputDevice.Mouse), 40, CyanSoft, letterSpacing: 4));

        // The switches' pictures and labels are the stored ones from the first frame on; these are only until then.
        var behaviour = new PausePanel
        {
            musicOn = ctx.Sprite("icon_music_on"),
            musicOff = ctx.Sprite("icon_music_off"),
            soundOn = ctx.Sprite("icon_sound_on"),
            soundOff = ctx.Sprite("icon_sound_off"),
        };
        // The three switches sit 270 apart. At 190 wide they leave gaps of 80, but their 260-wide
        // captions leave only 10, so a wider caption or closer spacing would make the texts'
        // rectangles overlap.
        var music = LabelledButton(ctx, "MusicButton", panel, "icon_music_on", PausePanel.MusicOnText, dark: true, new Vector3(-270, 560, 0), 190, 260);
        // "Icon" and "Caption" are the names InterfaceKit gives the button's children; renaming
        // them there makes these lookups fail while the scene is built.
        behaviour.musicIcon = music.rectTransform!.Find("Icon")!.gameObject.GetComponent<Image>()!;
        behaviour.musicText = music.rectTransform!.Find("Caption")!.gameObject.GetComponent<Label>()!;
        music.GetComponent<Button>()!.onClick = behaviour.ToggleMusic;
        var sound = LabelledButton(ctx, "SoundButton", panel, "icon_sound_on", PausePanel.SoundOnText, dark: true, new Vector3(0, 560, 0), 190, 260);
        behaviour.soundIcon = sound.rectTransform!.Find("Icon")!.gameObject.GetComponent<Image>()!;
        behaviour.soundText = sound.rectTransform!.Find("Caption")!.gameObject.GetComponent<Label>()!;
        sound.GetComponent<Button>()!.onClick = behaviour.ToggleSound;
        var fire = LabelledButton(ctx, "FireButton", panel, "collect_bullet", FireSwitch.HoldText, dark: true, new Vector3(270, 560, 0), 190, 260);
        // Made once the button exists, because the switch needs the caption's label to show its
        // current mode.
        var fireSwitch = fire.AddComponent(new FireSwitch { caption = fire.rectTransform!.Find("Caption")!.gameObject.GetComponent<Label>()! });
        fire.GetComponent<Button>()!.onClick = fireSwitch.Toggle;

        // With its centre at 235 and a size of 200, the button ends 135 above the panel's bottom,
        // and its caption takes 117 down to 73.
        var quit = LabelledButton(ctx, "QuitButton", panel, "icon_home", "QUIT", dark: false, new Vector3(0, 235, 0), 200);
        quit.GetComponent<Button>()!.onClick = behaviour.OnQuitButton;
        // Attached once its icon and label fields are filled; the handlers above are already bound
        // to this same object.
        panel.AddComponent(behaviour);

        ui.pausePanel = panel.rectTransform!;
        // The panel was built at the canvas centre, so without a "PausePanel" entry it would stay
        // there, over the game.
        PlaceOut(ui.pausePanel, ui.finalPositions, "PausePanel");
    }
}
