namespace Nebulon.Tests.About;

using Nebulon.Game;
using Nebulon.Platform;
using static Nebulon.Tests.Interface.Screens;

/// <summary>The About screen on a desktop: the store's web pages stand in for its app, and a link that nothing here
/// takes is copied to the clipboard with a note on the screen; the texts that say what to do name the input in
/// use.</summary>
public sealed class DesktopAboutTests
{
    public static TheoryData<string, string[], string?, string?, string?> Links => new()
    {
        // button, schemes something takes here, opened, copied, note
        { "UpdateButton", ["http", "https", "mailto"], "https://play.example/store/apps/details?id=game.nebulon", null, null },
        { "MoreAppsButton", ["http", "https", "mailto"], "https://play.example/store/search?q=pub:Halvery", null, null },
        { "CallButton", ["http", "https", "mailto"], null, "1-555-0142", "No phone here: the number is copied" },
        { "MailButton", ["http", "https"], null, "hello@korvane.example", "No mail program here: the address is copied" },
        { "SiteButton", [], null, "http://korvane.example/", "Nothing here opens links: the link is copied" },
        { "MailButton", ["http", "https", "mailto"], "mailto:hello@korvane.example", null, null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void EveryLinkDoesSomethingUsefulOnADesktop(string button, string[] handled, string? opened, string? copied, string? note)
    {
        var os = new HeadlessOs { HasStoreApp = false, Handled = [.. handled] };
        using var h = new GameHarness(os: os);
        h.Seconds(1);
        h.Tap(Ui.infoButton.gameObject);
        h.Seconds(1);

        h.Tap(Ui.aboutUsRectTransform.Find("Card")!.Find(button)!.gameObject);

        Assert.Equal(opened == null ? [] : [opened], os.OpenedUris);
        Assert.Equal(copied == null ? [] : [copied], os.Copied);
        var shown = Ui.aboutUsRectTransform.gameObject.GetComponent<AboutUs>()!.shareNote!;
        Assert.Equal(note != null, shown.gameObject.ActiveSelf);
        if (note != null)
        {
            Assert.Equal(note, shown.text);
        }
    }

    [Theory]
    [InlineData("mouse", "CLICK THE SHIP TO START", "CLICK PLAY TO GO ON")]
    [InlineData("keyboard", "PRESS SPACE TO START", "PRESS P TO GO ON")]
    [InlineData("gamepad", "PRESS A TO START", "PRESS START TO GO ON")]
    public void TheStartInstructionAndThePauseHintNameTheInputInUse(string input, string start, string resume)
    {
        using var h = Home();
        var hints = h.Scene.Find("Canvas")!.GetComponent<InputHints>()!;

        // A key nobody reads, a tap on an empty part of the sky, or the stick brought back to rest: only the device counts.
        switch (input)
        {
            case "keyboard":
                h.Key('Z');
                break;
            case "gamepad":
                h.Engine.Input.Send(new InputEvent(InputEventKind.Steer, 0, new System.Numerics.Vector2(0.5f, 0), 0));
                h.Engine.Input.Send(new InputEvent(InputEventKind.Steer, 0, System.Numerics.Vector2.Zero, 0));
                break;
            default:
                h.Key('Z');
                h.Frames();
                h.PointerDown(new System.Numerics.Vector3(0, 1, 0));
                h.PointerUp(new System.Numerics.Vector3(0, 1, 0));
                break;
        }

        h.Frames(2);
        Assert.Equal((start, resume), (hints.instruction.text, hints.pauseHint.text));
    }
}
