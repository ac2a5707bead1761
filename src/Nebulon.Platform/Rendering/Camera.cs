namespace Nebulon.Platform;

using System.Numerics;

/// <summary>The main camera: orthographic, centred on <see cref="Position"/>, <see cref="OrthographicSize"/> world
/// units from the centre to the top edge. Screen points are view pixels with the origin at the bottom-left.</summary>
public sealed class Camera
{
    public Vector3 Position { get; set; }

    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Size of the view the camera renders, in pixels.</summary>
    public int PixelWidth { get; set; } = 540;

    public int PixelHeight { get; set; } = 960;

    /// <summary>Size of the screen; the same as the view, since the backend letterboxes the view.</summary>
    public int ScreenWidth => PixelWidth;

    public int ScreenHeight => PixelHeight;

    public float ViewHeight => OrthographicSize * 2f;

    public float ViewWidth => ViewHeight * PixelWidth / PixelHeight;

    /// <summary>World units per view pixel.</summary>
    public float UnitsPerPixel => ViewHeight / PixelHeight;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var x = Position.X + (((screen.X / PixelWidth) - 0.5f) * ViewWidth);
        var y = Position.Y + (((screen.Y / PixelHeight) - 0.5f) * ViewHeight);
        return new Vector3(x, y, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var x = (((world.X - Position.X) / ViewWidth) + 0.5f) * PixelWidth;
        var y = (((world.Y - Position.Y) / ViewHeight) + 0.5f) * PixelHeight;
        return new Vector3(x, y, world.Z);
    }
}
