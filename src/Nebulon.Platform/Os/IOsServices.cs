namespace Nebulon.Platform;

/// <summary>What the game asks of the operating system.</summary>
public interface IOsServices
{
    /// <summary>The app's version text, such as "1.0.0".</summary>
    string Version { get; }

    /// <summary>The app's identifier in the store.</summary>
    string AppId { get; }

    /// <summary>Hands a URI to the system's opener.</summary>
    void OpenUri(string uri);

    /// <summary>Whether something on this machine will take the URI (a phone call on a desktop has nothing to go
    /// to; a missing opener takes nothing).</summary>
    bool CanOpenUri(string uri);

    /// <summary>Whether the store's own app opens its market:// links here (on a phone); else the store's web
    /// pages stand in for them.</summary>
    bool HasStoreApp { get; }

    /// <summary>Puts a text on the clipboard.</summary>
    void CopyText(string text);

    /// <summary>Offers a text to share under a title.</summary>
    void Share(string title, string text);

    /// <summary>Asks the program to end after this frame.</summary>
    void Quit();

    bool QuitRequested { get; }
}
