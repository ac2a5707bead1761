namespace Nebulon.Tests.Video;

using Nebulon.Platform;

/// <summary>Animated PNGs as other tools write them: frames laid over each other by their alpha, regions cleared or
/// put back after they were shown, full-frame or partial regions, with or without a still picture that is no frame.
/// Each small clip is written here, read by the game's clip reader and built up on the canvas frame by frame.</summary>
public class VideoCanvasTests
{
    private static readonly (byte R, byte G, byte B, byte A) Red = (255, 0, 0, 255);
    private static readonly (byte R, byte G, byte B, byte A) Green = (0, 255, 0, 255);
    private static readonly (byte R, byte G, byte B, byte A) Clear = (0, 0, 0, 0);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FramesAreLaidOnWithTheirBlendAndDisposedAsTheyAsk(bool stillIsNoFrame)
    {
        (VideoFrame, byte[])[] frames =
        [
            (new VideoFrame(0, 0, 4, 3, FrameDispose.None, FrameBlend.Source), ApngFile.Fill(4, 3, 255, 0, 0, 255)),
            (new VideoFrame(1, 1, 2, 2, FrameDispose.Previous, FrameBlend.Over), ApngFile.Fill(2, 2, 0, 0, 255, 128)),
            (new VideoFrame(0, 0, 1, 1, FrameDispose.Background, FrameBlend.Source), ApngFile.Fill(1, 1, 0, 255, 0, 255)),
            (new VideoFrame(3, 2, 1, 1, FrameDispose.None, FrameBlend.Source), ApngFile.Fill(1, 1, 0, 0, 0, 0)),
            (new VideoFrame(2, 0, 1, 1, FrameDispose.None, FrameBlend.Over), ApngFile.Fill(1, 1, 9, 9, 9, 0)),
        ];
        var still = stillIsNoFrame ? ApngFile.Fill(4, 3, 255, 255, 255, 255) : null;
        var clip = VideoClip.Parse("fixture", "fixture.apng", ApngFile.Write(4, 3, frames, still));
        var canvas = new VideoCanvas(4, 3);

        Assert.Equal(5, clip.FrameCount);
        Assert.Equal([.. frames.Select(f => f.Item1)], Enumerable.Range(0, 5).Select(clip.Frame));

        Assert.Equal((0, 3), Lay(clip, canvas));
        Assert.All(Pixels(canvas), p => Assert.Equal(Red, p));

        // Half-transparent blue over red: half of each.
        Assert.Equal((1, 3), Lay(clip, canvas));
        Assert.Equal(Red, canvas.Pixel(0, 0));
        var mixed = canvas.Pixel(1, 1);
        Assert.InRange(mixed.R, 126, 128);
        Assert.InRange(mixed.B, 127, 129);
        Assert.Equal((0, 255), (mixed.G, mixed.A));
        Assert.Equal(mixed, canvas.Pixel(2, 2));

        // The blue square is put back as it was; the green pixel goes on, rows 0 to 3 change.
        Assert.Equal((0, 3), Lay(clip, canvas));
        Assert.Equal(Green, canvas.Pixel(0, 0));
        Assert.Equal(Red, canvas.Pixel(1, 1));
        Assert.Equal(Red, canvas.Pixel(2, 2));

        // The green pixel is cleared afterwards; a transparent pixel laid as source clears its place too.
        Assert.Equal((0, 3), Lay(clip, canvas));
        Assert.Equal(Clear, canvas.Pixel(0, 0));
        Assert.Equal(Clear, canvas.Pixel(3, 2));
        Assert.Equal(Red, canvas.Pixel(1, 0));

        // A transparent pixel laid over changes nothing.
        Assert.Equal((0, 1), Lay(clip, canvas));
        Assert.Equal(Red, canvas.Pixel(2, 0));
        Assert.Equal(4, canvas.Drawn);
    }

    [Fact]
    public void AFirstFrameThatAsksToBePutBackIsClearedLikeTheEmptyPictureBeforeIt()
    {
        (VideoFrame, byte[])[] frames =
        [
            (new VideoFrame(0, 0, 2, 2, FrameDispose.Previous, FrameBlend.Source), ApngFile.Fill(2, 2, 255, 0, 0, 255)),
            (new VideoFrame(1, 1, 1, 1, FrameDispose.None, FrameBlend.Source), ApngFile.Fill(1, 1, 0, 255, 0, 255)),
        ];
        var clip = VideoClip.Parse("fixture", "fixture.apng", ApngFile.Write(2, 2, frames, delayNum: 1, delayDen: 0));
        var canvas = new VideoCanvas(2, 2);

        Lay(clip, canvas);
        Lay(clip, canvas);

        Assert.Equal(100, clip.Fps);
        Assert.Equal(Clear, canvas.Pixel(0, 0));
        Assert.Equal(Green, canvas.Pixel(1, 1));

        canvas.Clear();
        Assert.Equal((-1, Clear), (canvas.Drawn, canvas.Pixel(1, 1)));
    }

    [Fact]
    public void AClipWhoseFirstFrameLeavesPartOfThePictureOutIsRejected()
    {
        (VideoFrame, byte[])[] frames = [(new VideoFrame(0, 0, 1, 2, FrameDispose.None, FrameBlend.Source), ApngFile.Fill(1, 2, 1, 2, 3, 255))];

        var e = Assert.Throws<AssetException>(() => VideoClip.Parse("fixture", "fixture.apng", ApngFile.Write(2, 2, frames)));

        Assert.Equal("fixture.apng: frame 0 does not cover the whole 2x2 picture", e.Message);
    }

    private static (int, int) Lay(VideoClip clip, VideoCanvas canvas)
    {
        var index = canvas.Drawn + 1;
        return canvas.Compose(clip.Frame(index), ApngFile.Pixels(clip.FrameBytes(index)), 4);
    }

    private static IEnumerable<(byte R, byte G, byte B, byte A)> Pixels(VideoCanvas canvas) =>
        Enumerable.Range(0, canvas.Width * canvas.Height).Select(i => canvas.Pixel(i % canvas.Width, i / canvas.Width));
}
