namespace Nebulon.Tests.Startup;

using System.Runtime.CompilerServices;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The intro's video (its whole file, about 1.4 MB) is needed only while it plays: once the main scene is
/// up, nothing of the game holds it any more.</summary>
public class IntroLeftoversTests
{
    [Theory]
    [InlineData("played to its end")]
    [InlineData("skipped")]
    public void TheIntroVideoIsLetGoOnceTheMainSceneIsUp(string how)
    {
        using var rig = new StartupRig(IntroScene.Name);
        var clip = ClipOf(rig);
        rig.Frames(10);
        if (how == "skipped")
        {
            rig.Engine.Input.KeyDown(KeyCode.Escape);
        }

        rig.RunUntilScene(MainScene.Name);
        rig.Frames(10);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(clip.IsAlive, "the intro's video is still held after the intro");
    }

    [Fact]
    public void AnIntroShownAgainReadsItsVideoAgain()
    {
        using var rig = new StartupRig(IntroScene.Name);
        rig.Engine.Input.KeyDown(KeyCode.Escape);
        rig.RunUntilScene(MainScene.Name);

        rig.Engine.Scenes.LoadScene(IntroScene.Name);
        rig.Frames();

        var player = rig.Find("VideoImage").GetComponent<VideoPlayer>()!;
        Assert.Equal(60, player.clip!.FrameCount);
        Assert.True(player.isPrepared);
    }

    // The clip is looked at in a frame of its own, so no local of the test's keeps it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference ClipOf(StartupRig rig) => new(rig.Find("VideoImage").GetComponent<VideoPlayer>()!.clip!);
}
