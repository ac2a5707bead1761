namespace Nebulon.Platform;

/// <summary>Operating-system services that only record what was asked: for tests and headless runs.</summary>
public sealed class HeadlessOs : IOsServices
{
    public string Version { get; init; } = "1.0.0";

    public string AppId { get; init; } = "game.nebulon";

    public List<string> OpenedUris { get; } = new();

    public List<(string Title, string Text)> Shared { get; } = new();

    public bool QuitRequested { get; private set; }

    /// <summary>The URI schemes that something takes here; all when null.</summary>
    public HashSet<string>? Handled { get; init; }

    public bool HasStoreApp { get; init; } = true;

    /// <summary>What was put on the clipboard, in order.</summary>
    public List<string> Copied { get; } = new();

    public void OpenUri(string uri) => OpenedUris.Add(uri);

    public bool CanOpenUri(string uri)
    {
        var colon = uri.IndexOf(':', StringComparison.Ordinal);
        return Handled == null || (colon > 0 && Handled.Contains(uri[..colon].ToLowerInvariant()));
    }

    public void CopyText(string text) => Copied.Add(text);

    public void Share(string title, string text) => Shared.Add((title, text));

    public void Quit() => QuitRequested = true;
}
