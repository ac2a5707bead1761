namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>The line at the bottom of the screen while a replay plays, saying it is one and what a key does there.
/// It sits on the main scene's canvas as a plain label, which takes no presses, so the game under it plays exactly
/// as it did.</summary>
public static class ReplayHint
{
    public const string Name = "ReplayHint";

    /// <summary>Watching from the home screen: a key or a click goes back to it.</summary>
    public const string ToReturn = "REPLAY - ANY KEY OR CLICK TO RETURN";

    /// <summary>Watching a file from the command line: a key or a click ends the program.</summary>
    public const string ToQuit = "REPLAY - ANY KEY OR CLICK TO QUIT";

    /// <summary>Puts the line on the scene's canvas; null when the scene has none.</summary>
    public static GameObject? Add(Scene scene, string text)
    {
        if (scene.Find("Canvas") is not { } canvas)
        {
            return null;
        }

        var hint = new GameObject(Name, isRect: true);
        hint.rectTransform!.Place(InterfaceKit.Bottom, InterfaceKit.Bottom, InterfaceKit.Bottom, new Vector2(1000, 56), new Vector3(0, 36, 0));
        hint.AddComponent(InterfaceKit.Text(text, 36, InterfaceKit.CyanSoft, letterSpacing: 3));
        return scene.Clone(hint, canvas.transform);
    }
}
