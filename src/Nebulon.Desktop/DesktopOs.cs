namespace Nebulon.Desktop;

using System.ComponentModel;
using System.Diagnostics;
using Nebulon.Platform;
using Raylib_cs;

/// <summary>
/// The operating system as the desktop game sees it. A URI goes to the platform's standard opener (<c>xdg-open</c>
/// on Linux and the BSDs, <c>open</c> on macOS, the shell's own file association on Windows) as one argument, never
/// through a command line, and only for the schemes the game uses. A desktop has no store app, so market:// links are
/// not asked for; a phone call has somewhere to go only where a handler for tel: is registered; sharing copies the
/// text to the clipboard, since a desktop has no share sheet; quitting ends the main loop after the frame.
/// </summary>
internal sealed class DesktopOs : IOsServices
{
    private static readonly string[] AllowedSchemes = ["mailto", "tel", "http", "https", "market"];
    private readonly ILog log;

    public DesktopOs(ILog log)
    {
        this.log = log;
        Version = ProgramVersion();
    }

    public string Version { get; }

    public string AppId => "game.nebulon";

    public bool QuitRequested { get; private set; }

    /// <summary>Whether the window is open, so the clipboard can be used.</summary>
    public bool WindowOpen { get; set; }

    /// <summary>The program that opens URIs; null on Windows, where the shell opens them itself.</summary>
    public string? Opener { get; init; } = StandardOpener();

    public bool HasStoreApp => false;

    /// <summary>The platform's standard program for opening a URI, or null where the shell does it (Windows).</summary>
    public static string? StandardOpener() =>
        OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool CanOpenUri(string uri)
    {
        if (!IsAllowed(uri))
        {
            return false;
        }

        if (Opener != null && !OnPath(Opener))
        {
            return false;
        }

        var scheme = uri[..uri.IndexOf(':', StringComparison.Ordinal)].ToLowerInvariant();
        if (scheme is "http" or "https")
        {
            return true;
        }

        // Mail and calls go to whatever is registered for them; many desktops have nothing for calls.
        if (OperatingSystem.IsWindows())
        {
            return WindowsHandler(scheme);
        }

        return !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || XdgHandler(scheme);
    }

    public void CopyText(string text)
    {
        if (WindowOpen)
        {
            Raylib.SetClipboardText(text);
        }
    }

    /// <summary>Whether a URI is one the game may open: well formed, with one of its schemes.</summary>
    public static bool IsAllowed(string uri)
    {
        if (string.IsNullOrWhiteSpace(uri) || uri.Any(char.IsControl) || !Uri.TryCreate(uri, UriKind.Absolute, out var parsed))
        {
            return false;
        }

        return AllowedSchemes.Contains(parsed.Scheme.ToLowerInvariant());
    }

    public void OpenUri(string uri)
    {
        if (!IsAllowed(uri))
        {
            log.Warn($"not opening \"{uri}\": only mailto, tel, http, https and market links are opened");
            return;
        }

        // On Windows the URI itself is what the shell opens, by its scheme's association; elsewhere it is the
        // opener's one argument.
        var start = Opener == null
            ? new ProcessStartInfo(uri) { UseShellExecute = true }
            : new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardInput = false };
        if (Opener != null)
        {
            start.ArgumentList.Add(uri);
        }

        try
        {
            using var process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            log.Warn($"could not open {uri} ({Opener}: {e.Message})");
        }
    }

    public void Share(string title, string text) => CopyText(text);

    public void Quit() => QuitRequested = true;

    // Whether a program name (or path) can be run from here.
    private static bool OnPath(string program)
    {
        if (program.Contains(Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return File.Exists(program);
        }

        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, program)))
            {
                return true;
            }
        }

        return false;
    }

    // What xdg-mime names as the handler of a scheme; nothing (or no xdg-mime) means no handler.
    private static bool XdgHandler(string scheme)
    {
        if (!OnPath("xdg-mime"))
        {
            return false;
        }

        var start = new ProcessStartInfo("xdg-mime") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("query");
        start.ArgumentList.Add("default");
        start.ArgumentList.Add("x-scheme-handler/" + scheme);
        try
        {
            using var p = Process.Start(start);
            if (p == null)
            {
                return false;
            }

            var output = p.StandardOutput.ReadToEnd();
            return p.WaitForExit(2000) && p.ExitCode == 0 && output.Trim().Length > 0;
        }
        catch (Win32Exception)
        {
            return false;
        }
    }

    // Whether the Windows registry has an association for the scheme.
    private static bool WindowsHandler(string scheme)
    {
        if (!OperatingSystem.IsWindows())
        {
            return false;
        }

        using var key = Microsoft.Win32.Registry.ClassesRoot.OpenSubKey(scheme);
        return key?.GetValue("URL Protocol") != null;
    }

    /// <summary>The program's version, such as "1.0.0".</summary>
    public static string ProgramVersion()
    {
        var v = typeof(DesktopOs).Assembly.GetName().Version;
        return v == null ? "1.0.0" : v.ToString(3);
    }
}
