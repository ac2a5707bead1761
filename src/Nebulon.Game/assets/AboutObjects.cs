/*
 * Builds the off-screen About page as one tree under the canvas: a full-size backing, a centred
 * card on it, then the card's texts, links, share note and close button. One AboutUs object ties
 * it together, since its methods serve as the click handlers and it holds the labels it works
 * with. The page's rectangle ends up in the UI manager, which gives other code a handle to move it
 * by.
 */
namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;
using static Nebulon.Game.InterfaceKit;

/// <summary>The About screen: the maker's card with the game's name and version and its rows of links, waiting left
/// of the view.</summary>
public static class AboutObjects
{
    public static void Build(SceneContext ctx, GameObject canvas, UIManager ui)
    {
        // Fills the canvas when both offsets are 0; it waits 1800 units to the left of the view. Its backing takes
        // every tap, so nothing on the home screen beneath reacts while it shows.
        var about = Stretch("AboutUs", canvas);
        // Equal minimum and maximum offsets shift the page without resizing it; changing only one
        // of them would stretch or shrink it.
        var rect = about.rectTransform!;
        rect.OffsetMin = new Vector2(-1800, 0);
        rect.OffsetMax = new Vector2(-1800, 0);
        about.AddComponent(new Image { sprite = ctx.Sprite("white"), color = new Color32(4, 8, 26, 235), RaycastTarget = true });
        var card = Rect("Card", about, Centre, Centre, Centre, new Vector2(940, 1500), Vector3.Zero);
        card.AddComponent(new Image { sprite = Panel(ctx), RaycastTarget = false });

        var title = Rect("Title", card, Top, Top, Top, new Vector2(600, 150), new Vector3(0, -80, 0));
        title.AddComponent(new Image { sprite = ctx.Sprite("title"), PreserveAspect = true, RaycastTarget = false });
        var heading = Rect("NameAndVersion", card, Top, Top, Top, new Vector2(860, 64), new Vector3(0, -250, 0));
        var nameAndVersion = heading.AddComponent(Text("Nebulon", 60, White, letterSpacing: 2));
        var maker = Rect("Maker", card, Top, Top, Top, new Vector2(860, 44), new Vector3(0, -332, 0));
        maker.AddComponent(Text("A GAME BY " + AboutUs.Publisher.ToUpperInvariant(), 40, Orange, letterSpacing: 5));

        // The behaviour is made before the links because their handlers are bound to this very
        // instance. It joins the page only at the end, once its share note is set.
        var appId = ctx.Engine.Os.AppId;
        var behaviour = new AboutUs
        {
            nameAndVersion = nameAndVersion,
            KorvaneEmailAddress = "hello@korvane.example",
            collegePhone = "1-555-0142",
            siteAddress = "http://korvane.example",
            socialPage = "https://social.example/nebulon",
            storeHost = "https://play.example",
            shareMessage = "I'm defending the nebula in Nebulon. Can you beat my score? https://play.example/store/apps/details?id=" + appId,
        };

        // Three rows of links in one style: the maker, the maker's pages, the store.
        (string Name, string Icon, string Caption, Action Click)[] links =
        [
            ("MailButton", "icon_mail", "MAIL", behaviour.OnSendMail),
            ("CallButton", "icon_phone", "CALL", behaviour.OnCall),
            ("SiteButton", "icon_web", "WEB SITE", behaviour.OnCollegeSite),
            ("SocialButton", "icon_heart", "FOLLOW", behaviour.OnLikeOnFacebook),
            ("PrivacyButton", "icon_info", "PRIVACY", behaviour.OnPrivacyPolicy),
            ("ShareButton", "icon_share", "SHARE", behaviour.Share),
            ("RateButton", "icon_star", "RATE US", behaviour.OnRateUs),
            ("UpdateButton", "icon_restart", "UPDATE", behaviour.OnUpdate),
            ("MoreAppsButton", "icon_play", "MORE GAMES", behaviour.OnMoreApps),
        ];
        for (var i = 0; i < links.Length; i++)
        {
            // The remainder picks the column and the whole quotient the row. Link 5 gets column 2
            // and row 1, so x is 290 and y is 640. A tenth link would start a fourth row at y 60.
            var link = links[i];
            var position = new Vector3(((i % 3) - 1) * 290, 930 - ((i / 3) * 290), 0);
            var button = LabelledButton(ctx, link.Name, card, link.Icon, link.Caption, dark: true, position, 180);
            button.GetComponent<Button>()!.onClick = link.Click;
        }

        // The behaviour keeps the label, while the object that carries it starts inactive, so the
        // note stays hidden until something activates it.
        var note = Rect("ShareNote", card, Bottom, Bottom, Centre, new Vector2(860, 50), new Vector3(0, 100, 0));
        behaviour.shareNote = note.AddComponent(Text(AboutUs.ShareNoteText, 44, CyanSoft, letterSpacing: 1));
        note.SetActive(false);

        var close = IconButton(ctx, "CloseButton", card, "icon_close", dark: true, TopRight, Centre, new Vector2(120, 120));
        close.rectTransform!.AnchoredPosition3D = new Vector3(-100, -100, 0);
        close.GetComponent<Button>()!.onClick = behaviour.OnClose;
        about.AddComponent(behaviour);
        ui.aboutUsRectTransform = rect;
    }
}
