namespace Nebulon.Window.Tests;

/// <summary>A table of cases that open the game's window; skipped where there is no display to open it on.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Available)
        {
            Skip = "no display (DISPLAY is not set): run the window tests under xvfb-run";
        }
    }
}
