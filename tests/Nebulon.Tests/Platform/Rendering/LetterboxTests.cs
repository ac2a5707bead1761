/*
 * Fits a 540 x 960 view into windows of other shapes, then checks the point conversions built on
 * that fit. Window y runs down from the top and view y runs up from the bottom, so each mapping
 * flips y.
 */
namespace Nebulon.Tests.Rendering;

using System.Numerics;
using Nebulon.Platform;

/// <summary>Fitting the 9:16 view into windows of any shape, and mapping the pointer back onto it.</summary>
public class LetterboxTests
{
    /// <summary>
    /// The smaller ratio wins: for 1920 x 1080, min(3.56, 1.125) gives a 607.5 wide view and bars
    /// of (1920 - 607.5) / 2 = 656.25.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 1)]
    [InlineData(1920, 1080, 656.25, 0, 1.125)]
    [InlineData(540, 1200, 0, 120, 1)]
    [InlineData(270, 480, 0, 0, 0.5)]
    public void TheViewIsAsLargeAsFitsAndCentred(int w, int h, float x, float y, float scale)
    {
        var box = Letterbox.Fit(w, h, 540, 960);

        Assert.Equal(new Letterbox(x, y, scale, 540, 960), box);
    }

    [Fact]
    public void WindowPointsMapToBottomLeftViewPixelsAndBack()
    {
        var box = Letterbox.Fit(1920, 1080, 540, 960);

        Assert.Equal(new Vector2(0, 960), box.WindowToView(new Vector2(656.25f, 0)));
        Assert.Equal(new Vector2(270, 480), box.WindowToView(new Vector2(960, 540)));
        var p = new Vector2(100, 700);
        Assert.Equal(p, box.WindowToView(box.ViewToWindow(p)));
        Assert.True(box.Contains(new Vector2(960, 540)));
        Assert.False(box.Contains(new Vector2(100, 540)));
        // x = 100 lies in the left bar and would map below zero, so it is held at 0.
        Assert.Equal(new Vector2(0, 480), box.WindowToViewClamped(new Vector2(100, 540)));
    }

    [Fact]
    public void WorldPointsGoThroughTheCameraToTheWindow()
    {
        var camera = new Camera();
        var box = Letterbox.Fit(1080, 1920, camera.PixelWidth, camera.PixelHeight);

        Assert.Equal(new Vector2(540, 960), box.WorldToWindow(Vector2.Zero, camera));
        var corner = box.WorldToWindow(new Vector2(camera.ViewWidth / 2, 5), camera);
        Assert.Equal(1080f, corner.X, 3);
        Assert.Equal(0f, corner.Y, 3);
    }
}
