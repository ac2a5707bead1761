namespace Nebulon.Desktop;

using Nebulon.Platform;
using Raylib_cs;
using RImage = Raylib_cs.Image;

/// <summary>
/// Where the game's window goes and what it remembers. The first window is 9:16 and about 85% of the height of the
/// monitor's work area, centred in it; after that the size, the position and full screen are kept in the settings
/// store ("WINDOW_WIDTH", "WINDOW_HEIGHT", "WINDOW_X", "WINDOW_Y", "FULL_SCREEN"), and a remembered place that no
/// longer lies on the monitor (a smaller screen, a monitor unplugged) is brought back onto it. A settings file
/// without these keys reads as a first start. The window's icon is the ship.
/// </summary>
internal sealed class DesktopWindow
{
    public const string WidthKey = "WINDOW_WIDTH";
    public const string HeightKey = "WINDOW_HEIGHT";
    public const string XKey = "WINDOW_X";
    public const string YKey = "WINDOW_Y";
    public const string FullScreenKey = "FULL_SCREEN";

    /// <summary>Share of the work area's height that the first window takes.</summary>
    public const float FirstHeightShare = 0.85f;

    private const int MinWidth = 90;
    private const int MinHeight = 160;

    private ScreenRect windowed;

    /// <summary>Where a window goes on a work area: the remembered place if it is sound and on the work area, else
    /// the first window's place. <paramref name="remembered"/> is null when nothing was kept.</summary>
    internal static ScreenRect Choose(ScreenRect workArea, ScreenRect? remembered)
    {
        if (remembered is { } r && r.Width >= MinWidth && r.Height >= MinHeight && r.Width <= 16384 && r.Height <= 16384)
        {
            var w = Math.Min(r.Width, workArea.Width);
            var h = Math.Min(r.Height, workArea.Height);

            // At least a good part of the title bar's width must stay on the work area; else it goes back to the middle.
            var visible = Math.Min(r.X + w, workArea.X + workArea.Width) - Math.Max(r.X, workArea.X);
            if (visible >= Math.Min(100, w) && r.Y >= workArea.Y && r.Y < workArea.Y + workArea.Height - 40)
            {
                return new ScreenRect(r.X, r.Y, w, h);
            }

            return Centred(workArea, w, h);
        }

        var height = Math.Max(MinHeight, (int)MathF.Round(workArea.Height * FirstHeightShare));
        var width = Math.Max(MinWidth, (int)MathF.Round(height * 9f / 16f));
        return Centred(workArea, width, height);
    }

    /// <summary>The remembered place in a settings store, or null when it holds none.</summary>
    internal static ScreenRect? Remembered(ISettingsStore settings)
    {
        if (!settings.HasKey(WidthKey) || !settings.HasKey(HeightKey))
        {
            return null;
        }

        return new ScreenRect(settings.GetInt(XKey, int.MinValue / 2), settings.GetInt(YKey, int.MinValue / 2), settings.GetInt(WidthKey, 0), settings.GetInt(HeightKey, 0));
    }

    /// <summary>Sizes and places the open window (and goes full screen if that was remembered), then shows it.</summary>
    public void Place(ISettingsStore settings, bool? fullScreen)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var position = Raylib.GetMonitorPosition(monitor);
        var area = new ScreenRect((int)position.X, (int)position.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        area = X11WorkArea.Within(area) ?? area;
        var place = Choose(area, Remembered(settings));
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        windowed = place;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (fullScreen ?? settings.GetInt(FullScreenKey, 0) != 0)
        {
            RaylibInput.ToggleFullScreen();
        }
    }

    /// <summary>Notes the window's place while it is not full screen; call once a frame.</summary>
    public void Track()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowState(ConfigFlags.FullscreenMode) || Raylib.IsWindowMinimized())
        {
            return;
        }

        var p = Raylib.GetWindowPosition();
        windowed = new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Keeps the window's place and whether it is full screen, for the next start.</summary>
    public void Remember(ISettingsStore settings)
    {
        var full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowState(ConfigFlags.FullscreenMode);
        settings.SetInt(FullScreenKey, full ? 1 : 0);
        if (windowed.Width >= MinWidth && windowed.Height >= MinHeight)
        {
            settings.SetInt(XKey, windowed.X);
            settings.SetInt(YKey, windowed.Y);
            settings.SetInt(WidthKey, windowed.Width);
            settings.SetInt(HeightKey, windowed.Height);
        }
    }

    /// <summary>Starts making the window's icon, the ship from the game's own art, on a worker thread: it needs no
    /// window, and decoding and shrinking it would otherwise hold up the first frame (about 3 ms).</summary>
    public static Task<RImage?> PrepareIcon(AssetCatalog catalog)
    {
        var path = catalog.MediaPath("ship.png");
        return Task.Run(() => Icon(path));
    }

    /// <summary>Gives the window the icon <see cref="PrepareIcon"/> made, if there is one.</summary>
    public static void SetIcon(Task<RImage?> icon)
    {
        if (icon.GetAwaiter().GetResult() is { } made)
        {
            Raylib.SetWindowIcon(made);
            Raylib.UnloadImage(made);
        }
    }

    // The picture made square (transparent at the sides) and 64 x 64; null when there is no picture to be had.
    private static RImage? Icon(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var image = Raylib.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0)
        {
            Raylib.UnloadImage(image);
            return null;
        }

        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var side = Math.Max(image.Width, image.Height);
        Raylib.ImageResizeCanvas(ref image, side, side, (side - image.Width) / 2, (side - image.Height) / 2, new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.ImageResize(ref image, 64, 64);
        return image;
    }

    private static ScreenRect Centred(ScreenRect area, int width, int height) =>
        new(area.X + ((area.Width - width) / 2), area.Y + ((area.Height - height) / 2), width, height);
}
