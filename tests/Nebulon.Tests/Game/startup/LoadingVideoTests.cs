namespace Nebulon.Tests.Startup;

using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The intro video: shown and played on the first frame when it is ready at once, after one second of
/// waiting (asked once) when it is not, and played in real time to its last frame.</summary>
public class LoadingVideoTests
{
    [Fact]
    public void AVideoPreparedAtOnceIsShownAndPlaysOnTheFirstFrame()
    {
        using var rig = new StartupRig(IntroScene.Name);
        var screen = rig.Find("VideoImage");
        var image = screen.GetComponent<Image>()!;
        var player = screen.GetComponent<VideoPlayer>()!;
        Assert.Null(image.texture);

        rig.Frames();

        Assert.True(player.isPlaying);
        Assert.NotNull(player.texture);
        Assert.Same(player.texture, image.texture);
        Assert.True(image.texture!.IsReady);
        Assert.Equal((270, 480), (image.texture.Width, image.texture.Height));
        Assert.Equal(0, player.frame);

        // Each later frame moves the video on by that frame's real time: 24 video frames a second.
        rig.Frames(30);
        Assert.Equal(12, player.frame);
        Assert.Equal(12, ((HeadlessVideoStream)player.texture!).ShownFrame);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void AVideoNotReadyAtOnceIsShownAndToldToPlayAfterOneSecondReadyOrNot(float prepareSeconds)
    {
        using var rig = new StartupRig(IntroScene.Name, prepareSeconds);
        var screen = rig.Find("VideoImage");
        var image = screen.GetComponent<Image>()!;
        var player = screen.GetComponent<VideoPlayer>()!;

        rig.Frames();
        var firstFrame = rig.Time;
        Assert.False(player.isPlaying);
        while (rig.Time - firstFrame < 1 - 1e-4)
        {
            Assert.Null(image.texture);
            Assert.False(player.isPlaying);
            rig.Frames();
        }

        Assert.Same(player.texture, image.texture);
        Assert.True(player.isPlaying);
        Assert.Equal(prepareSeconds < 1, player.isPrepared);

        // A preparation that outlasts the second shows nothing until it is done, then plays from the first frame.
        while (!player.isPrepared)
        {
            Assert.False(image.texture!.IsReady);
            rig.Frames();
        }

        Assert.InRange(rig.Time - firstFrame, Math.Max(prepareSeconds, 1f) - 0.02, Math.Max(prepareSeconds, 1f) + 0.02);
        Assert.True(image.texture!.IsReady);
        Assert.Equal(0, player.frame);
        rig.Frames(30);
        Assert.Equal(12, player.frame);
    }

    [Fact]
    public void TheVideoEndsOnItsLastFrameAfterItsLength()
    {
        using var rig = new StartupRig(IntroScene.Name);
        var player = rig.Find("VideoImage").GetComponent<VideoPlayer>()!;
        var ends = 0;
        player.loopPointReached += _ => ends++;
        var clip = player.clip!;
        Assert.Equal((24, 60), (clip.Fps, clip.FrameCount));

        rig.Frames();
        rig.Frames((int)(clip.Length * 60) - 1);
        Assert.True(player.isPlaying);
        Assert.Equal(0, ends);
        rig.Frames();

        Assert.False(player.isPlaying);
        Assert.True(player.hasEnded);
        Assert.Equal(1, ends);
        Assert.Equal(clip.FrameCount - 1, player.frame);
    }
}
