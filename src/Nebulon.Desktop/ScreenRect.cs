namespace Nebulon.Desktop;

/// <summary>A rectangle of the desktop in screen pixels, origin at the top-left.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height);
