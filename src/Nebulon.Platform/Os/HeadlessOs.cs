namespace Nebulon.Platform;

/// <summary>Operating-system services that only record what was asked: for tests and headless runs.</summary>
public sealed class HeadlessOs : IOsServices
{
    public string Version { get; init; } = "1.0.0";

    public string AppId { get; init; } = "game.nebulon";

    public List<string> OpenedUris { get; } = new();

    public List<(string Title, string Text)> Shared { get; } = new();

    public bool QuitRequested { get; private set; }

    public void OpenUri(string uri) => OpenedUris.Add(uri);

    public void Share(string title, string text) => Shared.Add((title, text));

    public void Quit() => QuitRequested = true;
}
