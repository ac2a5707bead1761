namespace Nebulon.Tests.Startup;

using Nebulon.Game;
using Nebulon.Platform;

/// <summary>From the intro to the main scene: the loading screen hands over after a tenth of a second, and the intro
/// leads to it when the video ends or the player skips it.</summary>
public class SceneFlowTests
{
    [Fact]
    public void TheLoadingScreenIsReplacedByTheMainSceneATenthOfASecondAfterItsFirstFrame()
    {
        using var rig = new StartupRig(LoadingScreen.Name);
        Assert.Equal(LoadingScreen.Caption, rig.Find("LoadingText").GetComponent<Label>()!.text);
        rig.Frames();
        var firstFrame = rig.Time;

        var took = rig.RunUntilScene(MainScene.Name);

        // The load is asked for in the frame whose game time passes 0.1 s and takes effect at its end.
        Assert.InRange(rig.Time - firstFrame, 0.1 - 1e-4, 0.1 + StartupRig.Step + 1e-4);
        Assert.True(took > 0);
        Assert.Null(rig.Engine.ActiveScene!.Find("LoadingText"));
        Assert.NotNull(rig.Engine.ActiveScene!.Find("Ship"));
    }

    [Fact]
    public void TheIntroLeadsThroughTheLoadingScreenToTheMainSceneWhenTheVideoEnds()
    {
        using var rig = new StartupRig(IntroScene.Name);
        var length = rig.Find("VideoImage").GetComponent<VideoPlayer>()!.clip!.Length;

        var toLoading = rig.RunUntilScene(LoadingScreen.Name);
        var toMain = rig.RunUntilScene(MainScene.Name);

        Assert.InRange(toLoading, length, length + (3 * StartupRig.Step));
        Assert.InRange(toMain, 0.1, 0.1 + (2 * StartupRig.Step));
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("escape")]
    [InlineData("space")]
    public void ThePlayerCanSkipTheIntro(string how)
    {
        using var rig = new StartupRig(IntroScene.Name);
        rig.Frames(20);
        switch (how)
        {
            case "tap":
                var centre = rig.Engine.Camera.WorldToScreenPoint(new System.Numerics.Vector3(0.3f, -1.5f, 0));
                rig.Engine.Input.PointerDown(new System.Numerics.Vector2(centre.X, centre.Y));
                break;
            case "escape":
                rig.Engine.Input.KeyDown(KeyCode.Escape);
                break;
            default:
                rig.Engine.Input.KeyDown(KeyCode.Space);
                break;
        }

        rig.Frames();
        Assert.Equal(LoadingScreen.Name, rig.SceneName);
        rig.RunUntilScene(MainScene.Name, limitSeconds: 0.2);
    }
}
