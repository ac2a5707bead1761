namespace Nebulon.Tests;

/// <summary>A test of how the game treats Linux files (named pipes, permissions); skipped elsewhere, and with
/// <see cref="NotAsRoot"/> also for root, whom no permission stops.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "needs Linux";
        }
    }

    public bool NotAsRoot
    {
        get => Skip != null;
        init
        {
            if (value && Skip == null && Environment.UserName == "root")
            {
                Skip = "root reads a file whatever its mode";
            }
        }
    }
}
