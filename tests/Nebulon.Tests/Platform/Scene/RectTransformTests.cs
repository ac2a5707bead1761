/*
 * Places rectangles on a canvas with Place, the offsets or a world position, and compares the size
 * and the world points that come back with values worked out by hand. OnCanvas builds the canvas
 * and one child without an engine or a scene, so layout must be right as soon as it is read, with
 * no frame in between. Sizes and offsets are in canvas units, positions and corners in world
 * units; Unit converts between them, and Near compares with a tolerance.
 */
namespace Nebulon.Tests.Core;

using System.Numerics;
using Nebulon.Platform;

/// <summary>Interface rectangles on the real 1080 x 1920 canvas: where anchors, pivot, size and offsets put them in
/// the world (one canvas unit is 10/1920 world units, the view's top-right corner is (2.8125, 5)).</summary>
public class RectTransformTests
{
    private const float Unit = 10f / 1920f;

    /// <summary>
    /// sizeDelta is added to the span of the anchors. In the row anchored to the top edge the width
    /// is 1080 - 40 = 1040 and the height 0 + 120 = 120, with the pivot 30 units below the top at 5
    /// - 0.15625 = 4.84375.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchored, expected size, expected world position of the pivot
        { new(0.5f), new(0.5f), new(0.5f), new(200, 100), Vector2.Zero, new(200, 100), Vector2.Zero },
        { Vector2.One, Vector2.One, Vector2.One, new(100, 50), Vector2.Zero, new(100, 50), new(2.8125f, 5f) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(90, 180), new(10, 10), new(-2.8125f + (90 * Unit), -5f + (180 * Unit)) },
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, new(1080, 1920), Vector2.Zero },
        { new(0, 1), Vector2.One, new(0.5f, 1), new(-40, 120), new(0, -30), new(1040, 120), new(0, 5f - (30 * Unit)) },
        { new(0.5f), new(0.5f), new(0.5f), new(100, 100), new(-1800, 0), new(100, 100), new(-1800 * Unit, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndSizePlaceTheRectangleOnTheCanvas(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored, Vector2 size, Vector2 world)
    {
        var (_, child) = OnCanvas();
        child.Place(anchorMin, anchorMax, pivot, sizeDelta, new Vector3(anchored, 0));

        Near(size, child.Size);
        Near(world, Flat(child.Position));

        // The lower-left corner lies a pivot's share of the size below and left of the pivot.
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        Near(world - (pivot * size * Unit), Flat(corners[0]));
        // Corner 2 is the upper right one and lies the remaining share, one minus the pivot, away
        // from the pivot.
        Near(world + ((Vector2.One - pivot) * size * Unit), Flat(corners[2]));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.8f)]
    public void OffsetsMoveTheCornersAndLeaveTheOtherCornerWhereItWas(float pivotX, float pivotY)
    {
        var (_, child) = OnCanvas();
        child.Place(Vector2.Zero, Vector2.One, new Vector2(pivotX, pivotY), Vector2.Zero, Vector3.Zero);
        Span<Vector3> corners = stackalloc Vector3[4];

        child.OffsetMin = new Vector2(10, 20);
        child.GetWorldCorners(corners);
        var upperRight = corners[2];
        child.OffsetMax = new Vector2(-30, -40);
        child.GetWorldCorners(corners);

        Near(new Vector2(10, 20), child.OffsetMin);
        Near(new Vector2(-30, -40), child.OffsetMax);
        // Each offset pulls its own corner inwards: 1080 - 10 - 30 = 1040 and 1920 - 20 - 40 =
        // 1860. The pivot must not affect this, hence the three pivots.
        Near(new Vector2(1040, 1860), child.Size);
        Near(new Vector2(-2.8125f + (10 * Unit), -5f + (20 * Unit)), Flat(corners[0]));
        Near(new Vector2(2.8125f - (30 * Unit), 5f - (40 * Unit)), Flat(corners[2]));
        Assert.NotEqual(upperRight, corners[2]);
    }

    [Fact]
    public void AWorldPositionSetOnANestedRectangleReadsBackThroughItsAnchoredPosition()
    {
        var (_, panel) = OnCanvas();
        panel.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(600, 400), new Vector3(40, -60, 0));
        var inner = new GameObject("inner", isRect: true).rectTransform!;
        inner.SetParent(panel, worldPositionStays: false);
        // Anchors spanning 0.4 x 0.6 of the panel give a size of 240 - 20 = 220 by 240 + 10 = 250.
        inner.Place(new Vector2(0.2f, 0.3f), new Vector2(0.6f, 0.9f), new Vector2(0.3f, 0.7f), new Vector2(-20, 10), Vector3.Zero);

        var target = new Vector3(-1.25f, 3.5f, 0);
        inner.Position = target;
        var anchored = inner.AnchoredPosition;
        Near(Flat(target), Flat(inner.Position));

        // The anchor reference of inner, in world units: the panel's top-left corner plus the anchor fractions of its size.
        var panelTopLeft = new Vector2(-2.8125f + (40 * Unit), 5f - (60 * Unit));
        // The reference sits at the pivot's share between the anchors: x = 600 * 0.32 = 192 and y
        // = -400 + 400 * 0.72 = -112, measured from the panel's top-left corner.
        var reference = panelTopLeft + (new Vector2(600 * (0.2f + (0.4f * 0.3f)), -400 + (400 * (0.3f + (0.6f * 0.7f)))) * Unit);
        Near((Flat(target) - reference) / Unit, anchored);

        // Moved away first, so that setting the saved value has to bring the rectangle back.
        inner.AnchoredPosition = Vector2.Zero;
        inner.AnchoredPosition = anchored;
        Near(Flat(target), Flat(inner.Position));
        Assert.True(inner.Contains(target));
    }

    [Fact]
    public void ContainsIncludesTheEdgesAndNothingBeyond()
    {
        var (_, child) = OnCanvas();
        // 192 x 96 units are 1 x 0.5 in the world. With the pivot at the lower left, the rectangle
        // runs from (0, 0) to (1, 0.5).
        child.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(192, 96), Vector3.Zero);
        Assert.True(child.Contains(Vector3.Zero));
        Assert.True(child.Contains(new Vector3(0.99f, 0.49f, 0)));
        Assert.False(child.Contains(new Vector3(1.01f, 0.25f, 0)));
        Assert.False(child.Contains(new Vector3(0.5f, -0.01f, 0)));
    }

    private static (GameObject Canvas, RectTransform Child) OnCanvas()
    {
        var canvas = Canvas.Create("canvas", new Camera());
        var child = new GameObject("child", isRect: true).rectTransform!;
        child.SetParent(canvas.transform, worldPositionStays: false);
        return (canvas, child);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static void Near(Vector2 expected, Vector2 actual)
    {
        // The tolerance is 0.0001 up to length 1 and grows with the expected vector beyond that,
        // since float error does too: about 0.22 for (1080, 1920).
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f * Math.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
    }
}
