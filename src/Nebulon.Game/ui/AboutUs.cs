namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The About screen: the game's name and version, links to the maker and to the store, and sharing.
/// Every link is handed to the system as it stands; nothing is encoded on the way. Where the store has no app of its
/// own (a desktop), its market:// links give way to its web pages; a link that nothing here takes (a phone call on a
/// desktop) is copied to the clipboard instead, and the note at the bottom of the screen says so.</summary>
public sealed class AboutUs : Behaviour
{
    public const string Publisher = "Halvery";

    private const float NoteSeconds = 1.6f;
    private const float NoteFadeSeconds = 0.5f;

    /// <summary>The title line of the screen.</summary>
    public Label nameAndVersion = null!;

    public string KorvaneEmailAddress = string.Empty;

    public string collegePhone = string.Empty;

    public string shareMessage = string.Empty;

    /// <summary>The maker's web site, without a trailing slash.</summary>
    public string siteAddress = string.Empty;

    /// <summary>The maker's page on a social network.</summary>
    public string socialPage = string.Empty;

    /// <summary>The store's web host, without a trailing slash.</summary>
    public string storeHost = string.Empty;

    /// <summary>A short note that a share went somewhere (on a desktop, the clipboard); fades after a moment.</summary>
    public Label? shareNote;

    private Color32 noteColour;

    private Color32 noteOutline;

    public void OnClose() => UIManager.Instance.AboutUsOut();

    public void OnSendMail() => Open("mailto:" + KorvaneEmailAddress, KorvaneEmailAddress, "No mail program here: the address is copied");

    public void OnCall() => Open("tel://" + collegePhone, collegePhone, "No phone here: the number is copied");

    public void OnCollegeSite() => OpenPage(siteAddress + "/");

    public void OnPrivacyPolicy() => OpenPage(siteAddress + "/Tovren/Korvane-Mobile-Apps/Privacy-Policy-General");

    public void OnLikeOnFacebook() => OpenPage(socialPage);

    public void OnRateUs() => OpenPage(GamePage());

    public void OnUpdate() => OpenPage(Engine.Os.HasStoreApp ? "market://details?id=" + Engine.Os.AppId : GamePage());

    public void OnMoreApps() => OpenPage(Engine.Os.HasStoreApp
        ? "market://search?q=pub:" + FormEncode(Publisher)
        : storeHost + "/store/search?q=pub:" + FormEncode(Publisher));

    public void Share()
    {
        Engine.Os.Share("Share Nebulon", shareMessage);
        ShowNote(ShareNoteText);
    }

    /// <summary>What the note says after a share.</summary>
    public const string ShareNoteText = "Copied to the clipboard";

    private string GamePage() => storeHost + "/store/apps/details?id=" + Engine.Os.AppId;

    private void OpenPage(string uri) => Open(uri, uri, "Nothing here opens links: the link is copied");

    // Opens the link, or copies what it points at and says so when nothing here would take it.
    private void Open(string uri, string copy, string note)
    {
        if (Engine.Os.CanOpenUri(uri))
        {
            Engine.Os.OpenUri(uri);
            return;
        }

        Engine.Os.CopyText(copy);
        ShowNote(note);
    }

    private void ShowNote(string text)
    {
        if (shareNote != null)
        {
            shareNote.text = text;
            StopAllRoutines();
            StartRoutine(NoteRoutine());
        }
    }

    protected override void OnCreate()
    {
        nameAndVersion.text = "Nebulon (v" + Engine.Os.Version + ")";
        if (shareNote != null)
        {
            noteColour = shareNote.color;
            noteOutline = shareNote.OutlineColor;
        }
    }

    // The form encoding of a query value: reserved characters escaped, a space as "+".
    private static string FormEncode(string value) => Uri.EscapeDataString(value).Replace("%20", "+", StringComparison.Ordinal);

    // Shown at once, held, then faded out on real time, so it also works while the game stands still.
    private IEnumerator<Wait> NoteRoutine()
    {
        var note = shareNote!;
        note.gameObject.SetActive(true);
        note.color = noteColour;
        note.OutlineColor = noteOutline;
        yield return Wait.RealSeconds(NoteSeconds);
        var left = NoteFadeSeconds;
        while (left > 0)
        {
            left -= Time.RealDeltaTime;
            var share = Math.Clamp(left / NoteFadeSeconds, 0f, 1f);
            note.color = noteColour with { a = (byte)MathF.Round(noteColour.a * share) };
            note.OutlineColor = noteOutline with { a = (byte)MathF.Round(noteOutline.a * share) };
            yield return Wait.RealSeconds(0);
        }

        note.gameObject.SetActive(false);
    }
}
