namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>Moves on from the intro to the loading screen when the video has played to its end, or at once when the
/// player presses on the screen or presses Escape or Space. Leaving lets the catalogue's copy of the video go: nothing
/// after the intro plays it, and once the intro's scene is gone its file's 1.4 MB go with it.</summary>
public sealed class IntroExit : Behaviour
{
    public VideoPlayer videoPlayer = null!;

    /// <summary>The catalogue the video came from.</summary>
    public AssetCatalog? catalog;

    /// <summary>The scene that loads the main scene.</summary>
    public string nextScene = LoadingScreen.Name;

    private bool leaving;

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (videoPlayer.hasEnded || input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Space))
        {
            Leave();
        }
    }

    protected override void OnDragBegin(PointerEvent pointer)
    {
        Leave();
    }

    private void Leave()
    {
        if (leaving)
        {
            return;
        }

        leaving = true;
        Engine.Scenes.LoadScene(nextScene);
        if (videoPlayer.clip is { } clip)
        {
            catalog?.ForgetVideo(clip.Name);
        }
    }
}
