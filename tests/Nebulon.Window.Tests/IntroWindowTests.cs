namespace Nebulon.Window.Tests;

using System.Globalization;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>The real start-up in a window: without --skip-intro the intro video fills the picture, and once it has
/// run out (and the loading screen has handed over) the home screen shows.</summary>
public sealed class IntroWindowTests
{
    private const int Seed = 11;

    [WindowFact]
    public void TheIntroPlaysFirstAndTheHomeScreenFollowsIt()
    {
        using var temp = new TempFolder();
        var intro = temp.File("intro.png");
        var after = temp.File("after.png");
        var direct = temp.File("direct.png");
        const int early = 60;
        const int homeFrames = 90;
        var mainFrame = FirstMainSceneFrame();

        var a = Play(temp, early, intro, skipIntro: false);
        var b = Play(temp, mainFrame + homeFrames, after, skipIntro: false);
        var c = Play(temp, homeFrames, direct, skipIntro: true);

        Assert.True(a.ExitCode == 0, a.ToString());
        Assert.True(b.ExitCode == 0, b.ToString());
        Assert.True(c.ExitCode == 0, c.ToString());
        var introPicture = PngImage.Load(intro);
        var afterPicture = PngImage.Load(after);
        var home = PngImage.Load(direct);

        // About a second in, the picture is the video's frame for 59/60 s, drawn over the whole view.
        var clip = VideoClip.Load("intro", Path.Combine(GameProcess.AssetsFolder, "media", "intro.apng"));
        var frame = Frame(clip, (int)(59.0 / 60.0 * clip.Fps));
        var toVideo = Difference(Half(introPicture), frame);
        var homeToVideo = Difference(Half(home), frame);
        Assert.True(toVideo < 6, $"the picture after a second is not the intro video (difference {toVideo:0.0})");
        Assert.True(homeToVideo > toVideo + 4, $"the home screen looks like the intro video too ({homeToVideo:0.0} against {toVideo:0.0})");

        // After the intro, the main scene has run as many frames as a run that skips it: the same home screen.
        var toHome = Difference(Half(afterPicture), Half(home));
        Assert.True(toHome < 3, $"after the intro the picture is not the home screen (difference {toHome:0.0})");
    }

    private static GameRun Play(TempFolder temp, int frames, string shot, bool skipIntro)
    {
        string[] args = ["--seed", Seed.ToString(CultureInfo.InvariantCulture), "--settings", temp.File("settings.json"), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot];
        return GameProcess.Run(args, skipIntro: skipIntro);
    }

    // The frame number (from 0) in which the main scene has its first frame, in the same fixed steps the game runs.
    private static int FirstMainSceneFrame()
    {
        var engine = new Engine(Seed, new MemorySettingsStore(), new MemoryLog(), new HeadlessBackend());
        try
        {
            GameSetup.Register(engine, AssetCatalog.Default());
            engine.Scenes.LoadScene(IntroScene.Name);
            var frame = 0;
            while (engine.ActiveScene!.Name != MainScene.Name)
            {
                Assert.True(frame < 600, "the intro never led to the main scene");
                engine.Step(HeadlessGame.FixedStep);
                frame++;
            }

            return frame;
        }
        finally
        {
            engine.Shutdown();
        }
    }

    // Frame INDEX of the clip as a whole picture: every frame up to it decoded and laid on in turn.
    private static byte[] Frame(VideoClip clip, int index)
    {
        var canvas = new VideoCanvas(clip.Width, clip.Height);
        while (canvas.Drawn < index)
        {
            var next = canvas.Drawn + 1;
            canvas.Compose(clip.Frame(next), PngImage.Decode(clip.FrameBytes(next).ToArray()).Rgba, 4);
        }

        return canvas.Pixels;
    }

    // A 540 x 960 picture brought down to 270 x 480 RGBA by averaging 2 x 2 blocks.
    private static byte[] Half(PngImage image)
    {
        var w = image.Width / 2;
        var h = image.Height / 2;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                for (var ch = 0; ch < 4; ch++)
                {
                    var sum = 0;
                    for (var dy = 0; dy < 2; dy++)
                    {
                        for (var dx = 0; dx < 2; dx++)
                        {
                            sum += image.Rgba[((((y * 2) + dy) * image.Width) + (x * 2) + dx) * 4 + ch];
                        }
                    }

                    rgba[((y * w) + x) * 4 + ch] = (byte)((sum + 2) / 4);
                }
            }
        }

        return rgba;
    }

    // Mean difference of the colour channels of two RGBA pictures of one size.
    private static double Difference(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        double sum = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            sum += (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2])) / 3.0;
        }

        return sum / (a.Length / 4);
    }
}
