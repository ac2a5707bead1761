namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The About screen: the game's name and version, links to the maker and to the store, and sharing.
/// Every link is handed to the system as it stands; nothing is checked or encoded on the way.</summary>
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

    public void OnSendMail() => Engine.Os.OpenUri("mailto:" + KorvaneEmailAddress);

    public void OnCall() => Engine.Os.OpenUri("tel://" + collegePhone);

    public void OnCollegeSite() => Engine.Os.OpenUri(siteAddress + "/");

    public void OnPrivacyPolicy() => Engine.Os.OpenUri(siteAddress + "/Tovren/Korvane-Mobile-Apps/Privacy-Policy-General");

    public void OnLikeOnFacebook() => Engine.Os.OpenUri(socialPage);

    public void OnRateUs() => Engine.Os.OpenUri(storeHost + "/store/apps/details?id=" + Engine.Os.AppId);

    public void OnUpdate() => Engine.Os.OpenUri("market://details?id=" + Engine.Os.AppId);

    public void OnMoreApps() => Engine.Os.OpenUri("market://search?q=pub:" + FormEncode(Publisher));

    public void Share()
    {
        Engine.Os.Share("Share Nebulon", shareMessage);
        if (shareNote != null)
        {
            StopAllRoutines();
            StartRoutine(ShowNote());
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
    private IEnumerator<Wait> ShowNote()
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
