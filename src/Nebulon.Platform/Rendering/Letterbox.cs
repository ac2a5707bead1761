namespace Nebulon.Platform;

using System.Numerics;

/// <summary>
/// Where the camera's view sits in a window of any size: as large as fits, keeping its aspect, centred, with bars on
/// the two other sides. Window points have the origin at the top-left and y pointing down; view pixels are the
/// camera's, with the origin at the bottom-left.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Scale, int ViewWidth, int ViewHeight)
{
    /// <summary>The view of <paramref name="viewWidth"/> x <paramref name="viewHeight"/> pixels fitted into a window.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int viewWidth, int viewHeight)
    {
        var scale = MathF.Min(windowWidth / (float)viewWidth, windowHeight / (float)viewHeight);
        if (!(scale > 0))
        {
            scale = 1f;
        }

        var w = viewWidth * scale;
        var h = viewHeight * scale;
        return new Letterbox((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, scale, viewWidth, viewHeight);
    }

    /// <summary>Width of the view in window pixels.</summary>
    public float Width => ViewWidth * Scale;

    /// <summary>Height of the view in window pixels.</summary>
    public float Height => ViewHeight * Scale;

    /// <summary>Whether a window point lies on the view (not on a bar).</summary>
    public bool Contains(Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;

    /// <summary>A window point as view pixels (origin bottom-left).</summary>
    public Vector2 WindowToView(Vector2 window) =>
        new((window.X - X) / Scale, ViewHeight - ((window.Y - Y) / Scale));

    /// <summary>A window point as view pixels, moved onto the view if it lies on a bar.</summary>
    public Vector2 WindowToViewClamped(Vector2 window)
    {
        var v = WindowToView(window);
        return new Vector2(Math.Clamp(v.X, 0f, ViewWidth), Math.Clamp(v.Y, 0f, ViewHeight));
    }

    /// <summary>View pixels (origin bottom-left) as a window point.</summary>
    public Vector2 ViewToWindow(Vector2 view) => new(X + (view.X * Scale), Y + ((ViewHeight - view.Y) * Scale));

    /// <summary>A world point through the camera as a window point.</summary>
    public Vector2 WorldToWindow(Vector2 world, Camera camera)
    {
        var s = camera.WorldToScreenPoint(new Vector3(world, 0));
        return ViewToWindow(new Vector2(s.X, s.Y));
    }
}
