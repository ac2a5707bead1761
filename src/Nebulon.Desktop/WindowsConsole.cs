namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>On Windows the game is built as a windowed program, which opens no console window of its own; started
/// from a terminal, it borrows that terminal, so --help and the one-line messages still show there.</summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    /// <summary>Borrows the parent's console when there is one (Windows only; elsewhere nothing happens).</summary>
    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows())
        {
            AttachConsole(ParentProcess);
        }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
