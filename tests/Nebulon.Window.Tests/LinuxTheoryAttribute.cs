namespace Nebulon.Window.Tests;

/// <summary>A table of cases about Linux files (named pipes, device nodes); skipped, and reported as skipped,
/// elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Linux only: named pipes and device nodes";
        }
    }
}
