/*
 * Drives the About screen by taps on a running game and reads the result from the panel's offsets
 * and from what h.Os has recorded. Each test starts at home, taps the info button and gives the
 * panel a second to slide in before it uses anything on it. Links end up in OpenedUris and a share
 * in Shared, so checking that the other list is empty shows that a button took only its own route.
 */
namespace Nebulon.Tests.About;

using Nebulon.Game;
using static Nebulon.Tests.Interface.Screens;

/// <summary>The About screen, opened by the home screen's info button: its title, its links and sharing.</summary>
public sealed class AboutTests
{
    [Fact]
    public void TheInfoButtonOpensTheScreenWithNameAndVersionAndTheCloseButtonClosesIt()
    {
        using var h = Home();
        var about = Ui.aboutUsRectTransform;
        Assert.Equal("Nebulon (v1.0.0)", about.gameObject.GetComponent<AboutUs>()!.nameAndVersion.text);
        // An offset of -1800 parks the panel to the left of its open place, which has 0 on both
        // sides.
        Assert.Equal(-1800f, about.OffsetMin.X);

        h.Tap(Ui.infoButton.gameObject);
        h.Seconds(1);
        Assert.Equal((0f, 0f), (about.OffsetMin.X, about.OffsetMax.X));
        Assert.True(UIManager.AtHome);

        h.Tap(about.Find("Card")!.Find("CloseButton")!.gameObject);
        h.Seconds(1);
        // Equal offsets on both sides mean that the panel was moved whole and not stretched.
        Assert.Equal((-1800f, -1800f), (about.OffsetMin.X, about.OffsetMax.X));
    }

    [Theory]
    [InlineData("MailButton", "mailto:hello@korvane.example")]
    [InlineData("CallButton", "tel://1-555-0142")]
    [InlineData("SiteButton", "http://korvane.example/")]
    [InlineData("PrivacyButton", "http://korvane.example/Tovren/Korvane-Mobile-Apps/Privacy-Policy-General")]
    [InlineData("SocialButton", "https://social.example/nebulon")]
    [InlineData("RateButton", "https://play.example/store/apps/details?id=game.nebulon")]
    [InlineData("UpdateButton", "market://details?id=game.nebulon")]
    [InlineData("MoreAppsButton", "market://search?q=pub:Halvery")]
    public void EachLinkHandsItsAddressToTheSystem(string button, string uri)
    {
        using var h = Home();
        h.Tap(Ui.infoButton.gameObject);
        h.Seconds(1);
        h.Tap(Ui.aboutUsRectTransform.Find("Card")!.Find(button)!.gameObject);
        // Comparing the whole list also fails a tap that opens its address twice.
        Assert.Equal([uri], h.Os.OpenedUris);
        Assert.Empty(h.Os.Shared);
    }

    [Fact]
    public void ShareOffersTheMessageUnderItsTitleAndANoteShowsForAMoment()
    {
        using var h = Home();
        h.Tap(Ui.infoButton.gameObject);
        h.Seconds(1);
        var about = Ui.aboutUsRectTransform.gameObject.GetComponent<AboutUs>()!;
        h.Tap(Ui.aboutUsRectTransform.Find("Card")!.Find("ShareButton")!.gameObject);

        // What a friend reads: the game's name, a challenge on the score, and where to get it.
        var shared = Assert.Single(h.Os.Shared);
        Assert.Equal("Share Nebulon", shared.Title);
        Assert.Contains("Nebulon", shared.Text, StringComparison.Ordinal);
        Assert.Contains("score", shared.Text, StringComparison.OrdinalIgnoreCase);
        Assert.EndsWith(" https://play.example/store/apps/details?id=game.nebulon", shared.Text, StringComparison.Ordinal);
        Assert.Empty(h.Os.OpenedUris);
        // The note is looked at right after the tap and again three seconds later, by which time
        // it must have hidden itself.
        Assert.True(about.shareNote!.gameObject.ActiveSelf);
        h.Seconds(3);
        Assert.False(about.shareNote.gameObject.ActiveSelf);
    }
}
