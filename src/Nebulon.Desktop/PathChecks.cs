namespace Nebulon.Desktop;

using Nebulon.Platform;

/// <summary>
/// The files the command line names, looked at before the first frame: a settings file or script that is not a
/// regular file (a named pipe would hang the start, a device never ends or would be replaced by a file), and a
/// screenshot whose folder cannot be made, are refused in one line rather than found out after the whole run.
/// </summary>
internal static class PathChecks
{
    /// <summary>Throws a <see cref="UsageException"/> naming the option and the file when one cannot be used.</summary>
    public static void Check(CommandLineOptions options)
    {
        Regular("--settings", options.SettingsPath);
        Regular("--script", options.ScriptPath);
        Regular("--record", options.RecordPath);
        if (options.ScreenshotPath is { } shot)
        {
            Regular("--screenshot", shot);
            var folder = Path.GetDirectoryName(Path.GetFullPath(shot));
            try
            {
                if (folder != null)
                {
                    Directory.CreateDirectory(folder);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw new UsageException($"--screenshot {shot}: the folder {folder} cannot be made ({e.Message})");
            }
        }
    }

    private static void Regular(string option, string? path)
    {
        if (path != null && PlainFile.NotRegular(path) is { } why)
        {
            throw new UsageException($"{option} {path} {why}");
        }
    }
}
