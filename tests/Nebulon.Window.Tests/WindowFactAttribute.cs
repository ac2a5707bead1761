namespace Nebulon.Window.Tests;

/// <summary>A test that opens the game's window; skipped where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available)
        {
            Skip = "no display (DISPLAY is not set): run the window tests under xvfb-run";
        }
    }
}
