namespace Nebulon.Window.Tests;

/// <summary>A test of something only the Linux desktop does; skipped, and reported as skipped, elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Linux only: the link opener is xdg-open";
        }
    }
}
