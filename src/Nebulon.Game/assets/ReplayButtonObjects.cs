namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;
using static Nebulon.Game.InterfaceKit;

/// <summary>The home screen's watch buttons in the top-right corner, across from the info button: "LAST" (the last
/// game kept) and "BEST" (the best one). They sit in the corner the pause button takes only during a game.</summary>
public static class ReplayButtonObjects
{
    private const float Margin = 30f;
    private const float Gap = 24f;

    public static void Build(SceneContext ctx, GameObject canvas)
    {
        var group = Rect("ReplayButtons", canvas, TopRight, TopRight, TopRight, new Vector2((HudHeight * 2) + Gap, HudHeight + 50), new Vector3(-Margin, -Margin, 0));
        var watch = group.AddComponent<ReplayButtons>();
        watch.best = Labelled(ctx, group, "WatchBestButton", "icon_star", "BEST", 0f).GetComponent<Button>()!;
        watch.last = Labelled(ctx, group, "WatchLastButton", "icon_play", "LAST", -(HudHeight + Gap)).GetComponent<Button>()!;
        watch.best.onClick = watch.WatchBest;
        watch.last.onClick = watch.WatchLast;
    }

    private static GameObject Labelled(SceneContext ctx, GameObject group, string name, string icon, string caption, float x)
    {
        var button = IconButton(ctx, name, group, icon, dark: true, TopRight, TopRight, new Vector2(HudHeight, HudHeight));
        button.rectTransform!.AnchoredPosition3D = new Vector3(x, 0, 0);
        var text = Rect("Caption", button, Bottom, Bottom, Top, new Vector2(HudHeight + Gap, 40), new Vector3(0, -8, 0));
        text.AddComponent(Text(caption, 34, CyanSoft, letterSpacing: 3));
        return button;
    }
}
