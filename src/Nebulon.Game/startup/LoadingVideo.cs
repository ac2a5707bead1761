namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>Shows the intro video in an interface image: prepares it, gives a slow preparation one second (once,
/// and then goes on regardless), hands the image the video's texture and plays it.</summary>
public sealed class LoadingVideo : Behaviour
{
    public Image rawImage = null!;

    public VideoPlayer videoPlayer = null!;

    protected override void OnFirstFrame()
    {
        StartRoutine(PlayVideo());
    }

    private IEnumerator<Wait> PlayVideo()
    {
        videoPlayer.Prepare();
        if (!videoPlayer.isPrepared)
        {
            yield return Wait.GameSeconds(1f);
        }

        rawImage.texture = videoPlayer.texture;
        videoPlayer.Play();
    }
}
