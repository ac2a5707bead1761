namespace Nebulon.Desktop;

using System.ComponentModel;
using System.Diagnostics;
using Nebulon.Platform;
using Raylib_cs;

/// <summary>
/// The operating system as the desktop game sees it. A URI goes to <c>xdg-open</c> as one argument (never through a
/// shell), and only for the schemes the game uses; sharing copies the text to the clipboard, since a desktop has no
/// share sheet; quitting ends the main loop after the frame.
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

    /// <summary>The program that opens URIs.</summary>
    public string Opener { get; init; } = "xdg-open";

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

        var start = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
        };
        start.ArgumentList.Add(uri);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            log.Warn($"could not open {uri} ({Opener}: {e.Message})");
        }
    }

    public void Share(string title, string text)
    {
        if (WindowOpen)
        {
            Raylib.SetClipboardText(text);
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>The program's version, such as "1.0.0".</summary>
    public static string ProgramVersion()
    {
        var v = typeof(DesktopOs).Assembly.GetName().Version;
        return v == null ? "1.0.0" : v.ToString(3);
    }
}
