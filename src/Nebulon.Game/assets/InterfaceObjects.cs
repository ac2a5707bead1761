namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>
/// The interface canvas (1080 x 1920 units over the view, centred): the home screen, the HUD, the ship, the About
/// screen, the dim layer, the play/pause button, the game-over screen and the pause and confirmation panels, drawn in
/// that order. Every sliding element starts where the home screen has it, except the info button, which starts out
/// and slides in on the first frame; the places come from FinalPositions.json.
/// </summary>
public static class InterfaceObjects
{
    private const float HudHeight = 130f;

    private static readonly Color32 Cyan = new(64, 230, 255);
    private static readonly Color32 CyanSoft = new(140, 242, 255);
    private static readonly Color32 Magenta = new(255, 56, 184);
    private static readonly Color32 Orange = new(255, 150, 40);
    private static readonly Color32 White = Color32.White;
    private static readonly Color32 Navy = new(8, 16, 44);
    private static readonly Color32 Outline = new(4, 8, 26, 200);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    public static GameObject Build(SceneContext ctx)
    {
        var canvas = Canvas.Create("Canvas", ctx.Engine.Camera);
        ctx.Canvas = canvas;
        var places = ctx.FinalPositions;
        var ui = new UIManager { finalPositions = places, animationTime = 0.5f };

        // Where power-ups appear: an invisible strip just above the top edge.
        var marker = Rect("GenerationPanel", canvas, Top, Top, Centre, new Vector2(Canvas.ReferenceWidth, 4), new Vector3(0, 60, 0));
        ui.generationPanel = marker.AddComponent(new Image { color = new Color32(255, 255, 255, 0), RaycastTarget = false });
        ctx.GenerationPanel = ui.generationPanel;

        BuildHome(ctx, canvas, ui);
        BuildHud(ctx, canvas, ui);

        var ship = ctx.Ship;
        ship.transform.SetParent(canvas.transform, false);
        ui.shipRectTransform = ship.rectTransform!;
        PlaceIn(ui.shipRectTransform, places, "Ship");

        BuildAbout(ctx, canvas, ui);

        // The dim layer: a white sheet the fades tint; while it shows it takes the taps meant for what lies below.
        var layer = Stretch("GamePlayLayer", canvas);
        ui.gamePlayLayerImage = layer.AddComponent(new Image { sprite = ctx.Sprite("white"), color = new Color32(255, 255, 255, 0), RaycastTarget = true });
        ui.gamePlayLayer = layer;
        layer.SetActive(false);

        // Above the layer, so a paused game can always be resumed.
        var playPause = IconButton(ctx, "PlayPauseButton", canvas, "icon_pause", dark: true, TopRight, TopRight, new Vector2(HudHeight, HudHeight));
        var pausePlay = playPause.AddComponent(new PausePlay
        {
            icon = playPause.rectTransform!.Find("Icon")!.gameObject.GetComponent<Image>()!,
            pauseIcon = ctx.Sprite("icon_pause"),
            playIcon = ctx.Sprite("icon_play"),
        });
        playPause.GetComponent<Button>()!.onClick = pausePlay.OnPausePlayToggle;
        ui.playPauseButtonRectTransform = playPause.rectTransform!;
        PlaceOut(ui.playPauseButtonRectTransform, places, "PlayPauseButton");

        BuildGameOver(ctx, canvas, ui);
        BuildPause(ctx, canvas, ui);
        BuildExitConfirm(ctx, canvas, ui);

        canvas.AddComponent(ui);
        return canvas;
    }

    private static void BuildHome(SceneContext ctx, GameObject canvas, UIManager ui)
    {
        var places = ctx.FinalPositions;
        var title = Rect("GameTitle", canvas, Top, Top, Centre, new Vector2(980, 260), Vector3.Zero);
        title.AddComponent(new Image { sprite = ctx.Sprite("title"), PreserveAspect = true, RaycastTarget = false });
        var tagLine = Rect("TagLine", title, Bottom, Bottom, Top, new Vector2(900, 60), new Vector3(0, -10, 0));
        tagLine.AddComponent(Text("DEFEND THE NEBULA", 44, CyanSoft, letterSpacing: 6));
        ui.gameTitleRectTransform = title.rectTransform!;
        PlaceIn(ui.gameTitleRectTransform, places, "GameTitle");

        var info = IconButton(ctx, "InfoButton", canvas, "icon_info", dark: true, TopLeft, TopLeft, new Vector2(HudHeight, HudHeight));
        info.GetComponent<Button>()!.onClick = () => UIManager.Instance.AboutUsIn();
        ui.infoButton = info.rectTransform!;
        PlaceOut(ui.infoButton, places, "infoButton");

        var instruction = Rect("GameStartInstruction", canvas, Bottom, Bottom, Centre, new Vector2(1000, 230), Vector3.Zero);
        var blink = Rect("InstructionToStart", instruction, Top, Top, Top, new Vector2(1000, 110), Vector3.Zero);
        var plate = Rect("Plate", blink, Centre, Centre, Centre, new Vector2(940, 110), Vector3.Zero);
        plate.AddComponent(new Image { sprite = Panel(ctx), RaycastTarget = false, BorderScale = 0.8f });
        var touch = Rect("Text", blink, Centre, Centre, Centre, new Vector2(900, 60), new Vector3(0, 2, 0));
        touch.AddComponent(Text("TOUCH THE SHIP TO START", 56, White, letterSpacing: 2));
        var best = Rect("HomeBest", instruction, Bottom, Bottom, Bottom, new Vector2(900, 56), new Vector3(0, 20, 0));
        ui.homeHighScoreText = best.AddComponent(Text("BEST 0", 48, Orange, letterSpacing: 4));
        ui.instructionToStart = blink;
        ui.instructionRectTransform = instruction.rectTransform!;
        PlaceIn(ui.instructionRectTransform, places, "GameStartInstruction");
    }

    private static void BuildHud(SceneContext ctx, GameObject canvas, UIManager ui)
    {
        var places = ctx.FinalPositions;

        var health = Rect("HealthPanel", canvas, TopLeft, TopLeft, TopLeft, new Vector2(440, HudHeight), Vector3.Zero);
        health.AddComponent(new Image { sprite = Panel(ctx), RaycastTarget = false });
        var heart = Rect("Heart", health, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(84, 84), new Vector3(68, 0, 0));
        heart.AddComponent(new Image { sprite = ctx.Sprite("icon_heart"), color = Magenta, RaycastTarget = false });
        var bar = Rect("LifeBar", health, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(300, 44), new Vector3(118, 0, 0));
        var back = Stretch("Background", bar);
        back.AddComponent(new Image { sprite = BarSprite(ctx, "bar_back"), RaycastTarget = false });
        var fillArea = Rect("FillArea", bar, Vector2.Zero, Vector2.One, Centre, new Vector2(-10, -10), Vector3.Zero);
        var fill = Rect("Fill", fillArea, Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), Vector2.Zero, Vector3.Zero);
        fill.AddComponent(new Image { sprite = BarSprite(ctx, "bar_fill"), RaycastTarget = false, BorderScale = 0.8f });
        ui.lifeBar = bar.AddComponent(new Slider { MinValue = 0, MaxValue = 100, FillRect = fill.rectTransform });
        ui.lifeBar.Value = 100;
        ui.healthPanelRectTransform = health.rectTransform!;
        PlaceOut(ui.healthPanelRectTransform, places, "HealthPanel");

        var score = Rect("ScorePanel", canvas, TopRight, TopRight, TopRight, new Vector2(400, HudHeight), Vector3.Zero);
        score.AddComponent(new Image { sprite = Panel(ctx), RaycastTarget = false });
        var value = Rect("ScoreText", score, Top, Top, Top, new Vector2(370, 76), new Vector3(0, -10, 0));
        ui.scoreText = value.AddComponent(Text("0", 76, White));
        var best = Rect("Best", score, Bottom, Bottom, Bottom, new Vector2(370, 38), new Vector3(0, 12, 0));
        var bestCaption = Rect("BestCaption", best, new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector3(-12, 0, 0));
        bestCaption.AddComponent(Text("BEST", 34, Orange, TextAlign.Right, letterSpacing: 3));
        var bestValue = Rect("HighScoreText", best, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(-12, 0), new Vector3(12, 0, 0));
        ui.highScoreText = bestValue.AddComponent(Text("0", 34, Cyan, TextAlign.Left));
        ui.scorePanelRectTransform = score.rectTransform!;
        PlaceOut(ui.scorePanelRectTransform, places, "ScorePanel");
    }

    private static void BuildAbout(SceneContext ctx, GameObject canvas, UIManager ui)
    {
        // Fills the canvas when both offsets are 0; it waits 1800 units to the left of the view. Its backing takes
        // every tap, so nothing on the home screen beneath reacts while it shows.
        var about = Stretch("AboutUs", canvas);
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

        // Three rows of links: the maker, the maker's pages, the store.
        (string Name, string Icon, string Caption, bool Light, Action Click)[] links =
        [
            ("MailButton", "icon_mail", "MAIL", false, behaviour.OnSendMail),
            ("CallButton", "icon_phone", "CALL", false, behaviour.OnCall),
            ("SiteButton", "icon_web", "WEB SITE", false, behaviour.OnCollegeSite),
            ("SocialButton", "icon_heart", "FOLLOW", false, behaviour.OnLikeOnFacebook),
            ("PrivacyButton", "icon_info", "PRIVACY", false, behaviour.OnPrivacyPolicy),
            ("ShareButton", "icon_share", "SHARE", true, behaviour.Share),
            ("RateButton", "icon_star", "RATE US", true, behaviour.OnRateUs),
            ("UpdateButton", "icon_restart", "UPDATE", false, behaviour.OnUpdate),
            ("MoreAppsButton", "icon_play", "MORE GAMES", false, behaviour.OnMoreApps),
        ];
        for (var i = 0; i < links.Length; i++)
        {
            var link = links[i];
            var position = new Vector3(((i % 3) - 1) * 290, 930 - ((i / 3) * 290), 0);
            var button = LabelledButton(ctx, link.Name, card, link.Icon, link.Caption, dark: !link.Light, position, 180);
            button.GetComponent<Button>()!.onClick = link.Click;
        }

        var note = Rect("ShareNote", card, Bottom, Bottom, Centre, new Vector2(860, 50), new Vector3(0, 100, 0));
        behaviour.shareNote = note.AddComponent(Text("Copied to the clipboard", 44, CyanSoft, letterSpacing: 1));
        note.SetActive(false);

        var close = IconButton(ctx, "CloseButton", card, "icon_close", dark: true, TopRight, Centre, new Vector2(120, 120));
        close.rectTransform!.AnchoredPosition3D = new Vector3(-100, -100, 0);
        close.GetComponent<Button>()!.onClick = behaviour.OnClose;
        about.AddComponent(behaviour);
        ui.aboutUsRectTransform = rect;
    }

    private static void BuildGameOver(SceneContext ctx, GameObject canvas, UIManager ui)
    {
        var places = ctx.FinalPositions;
        var screen = Stretch("GameOverScreen", canvas);
        var panel = Rect("GameOverPanel", screen, Centre, Centre, Centre, new Vector2(900, 1080), Vector3.Zero);
        panel.AddComponent(new Image { sprite = Panel(ctx), RaycastTarget = true });
        var behaviour = panel.AddComponent<GameOverPanel>();

        var heading = Rect("Heading", panel, Top, Top, Centre, new Vector2(860, 120), new Vector3(0, -120, 0));
        heading.AddComponent(Text("GAME OVER", 120, Magenta, letterSpacing: 6));
        var caption = Rect("ScoreCaption", panel, Top, Top, Centre, new Vector2(860, 50), new Vector3(0, -260, 0));
        caption.AddComponent(Text("SCORE", 48, Cyan, letterSpacing: 8));
        var score = Rect("GameOverScoreText", panel, Top, Top, Centre, new Vector2(860, 170), new Vector3(0, -400, 0));
        ui.gameOverScoreText = score.AddComponent(Text("0", 170, White));
        var message = Rect("GameOverMessageText", panel, Top, Top, Centre, new Vector2(860, 60), new Vector3(0, -555, 0));
        ui.gameOverMessageText = message.AddComponent(Text(string.Empty, 52, Orange, letterSpacing: 2));

        var home = LabelledButton(ctx, "HomeButton", panel, "icon_home", "HOME", dark: true, new Vector3(-290, 240, 0), 180);
        home.GetComponent<Button>()!.onClick = behaviour.OnHome;
        var restart = LabelledButton(ctx, "RestartButton", panel, "icon_restart", "RESTART", dark: false, new Vector3(0, 265, 0), 230);
        restart.GetComponent<Button>()!.onClick = behaviour.OnRestart;
        var exit = LabelledButton(ctx, "ExitButton", panel, "icon_exit", "EXIT", dark: true, new Vector3(290, 240, 0), 180);
        exit.GetComponent<Button>()!.onClick = behaviour.OnExit;

        ui.gameOverPanelRectTransform = panel.rectTransform!;
        PlaceOut(ui.gameOverPanelRectTransform, places, "GameOverPanel");
        ui.gameOverScreen = screen;
        screen.SetActive(false);
    }

    private static void BuildPause(SceneContext ctx, GameObject canvas, UIManager ui)
    {
        var panel = Rect("PausePanel", canvas, Centre, Centre, Centre, new Vector2(860, 960), Vector3.Zero);
        panel.AddComponent(new Image { sprite = Panel(ctx), RaycastTarget = true });
        var heading = Rect("Heading", panel, Top, Top, Centre, new Vector2(800, 110), new Vector3(0, -110, 0));
        heading.AddComponent(Text("PAUSED", 110, Cyan, letterSpacing: 8));
        var hint = Rect("Hint", panel, Top, Top, Centre, new Vector2(800, 44), new Vector3(0, -215, 0));
        hint.AddComponent(Text("TAP PLAY TO GO ON", 40, CyanSoft, letterSpacing: 4));

        // The switches' pictures and labels are the stored ones from the first frame on; these are only until then.
        var behaviour = new PausePanel
        {
            musicOn = ctx.Sprite("icon_music_on"),
            musicOff = ctx.Sprite("icon_music_off"),
            soundOn = ctx.Sprite("icon_sound_on"),
            soundOff = ctx.Sprite("icon_sound_off"),
        };
        var music = LabelledButton(ctx, "MusicButton", panel, "icon_music_on", PausePanel.MusicOnText, dark: true, new Vector3(-170, 560, 0), 200, 320);
        behaviour.musicIcon = music.rectTransform!.Find("Icon")!.gameObject.GetComponent<Image>()!;
        behaviour.musicText = music.rectTransform!.Find("Caption")!.gameObject.GetComponent<Label>()!;
        music.GetComponent<Button>()!.onClick = behaviour.ToggleMusic;
        var sound = LabelledButton(ctx, "SoundButton", panel, "icon_sound_on", PausePanel.SoundOnText, dark: true, new Vector3(170, 560, 0), 200, 320);
        behaviour.soundIcon = sound.rectTransform!.Find("Icon")!.gameObject.GetComponent<Image>()!;
        behaviour.soundText = sound.rectTransform!.Find("Caption")!.gameObject.GetComponent<Label>()!;
        sound.GetComponent<Button>()!.onClick = behaviour.ToggleSound;

        var quit = LabelledButton(ctx, "QuitButton", panel, "icon_home", "QUIT", dark: false, new Vector3(0, 235, 0), 200);
        quit.GetComponent<Button>()!.onClick = behaviour.OnQuitButton;
        panel.AddComponent(behaviour);

        ui.pausePanel = panel.rectTransform!;
        PlaceOut(ui.pausePanel, ctx.FinalPositions, "PausePanel");
    }

    private static void BuildExitConfirm(SceneContext ctx, GameObject canvas, UIManager ui)
    {
        // Active at load: the panel finds its question label when it is created, the first label on it.
        var panel = Rect("ExitConfirmPanel", canvas, Centre, Centre, Centre, new Vector2(880, 640), Vector3.Zero);
        panel.AddComponent(new Image { sprite = Panel(ctx), RaycastTarget = true });
        var question = Rect("Question", panel, Top, Top, Centre, new Vector2(760, 180), new Vector3(0, -160, 0));
        question.AddComponent(Text(ExitConfirmPanel.ExitQuestion, 60, White, letterSpacing: 1));
        var behaviour = panel.AddComponent<ExitConfirmPanel>();
        var cancel = LabelledButton(ctx, "CancelButton", panel, "icon_close", "NO", dark: true, new Vector3(-170, 220, 0), 180);
        cancel.GetComponent<Button>()!.onClick = behaviour.Cancel;
        var confirm = LabelledButton(ctx, "ConfirmButton", panel, "icon_exit", "YES", dark: false, new Vector3(170, 220, 0), 180);
        confirm.GetComponent<Button>()!.onClick = behaviour.Confirm;
        ui.exitConfirmPanel = panel.rectTransform!;
        PlaceOut(ui.exitConfirmPanel, ctx.FinalPositions, "ExitConfirmPanel");
    }

    private static Sprite Panel(SceneContext ctx) => ctx.Catalog.Sprite("panel", new Vector4(32, 32, 32, 32));

    // The bar's rounded ends keep their shape; a few rows in the middle stretch to the bar's height.
    private static Sprite BarSprite(SceneContext ctx, string name) => ctx.Catalog.Sprite(name, new Vector4(16, 14, 16, 14));

    private static Sprite ButtonSprite(SceneContext ctx, bool dark) => ctx.Catalog.Sprite(dark ? "button_dark" : "button", new Vector4(32, 32, 32, 32));

    private static GameObject IconButton(SceneContext ctx, string name, GameObject parent, string icon, bool dark, Vector2 anchor, Vector2 pivot, Vector2 size)
    {
        var button = Rect(name, parent, anchor, anchor, pivot, size, Vector3.Zero);
        button.AddComponent(new Image { sprite = ButtonSprite(ctx, dark), RaycastTarget = true });
        button.AddComponent<Button>();
        var picture = Rect("Icon", button, Vector2.Zero, Vector2.One, Centre, new Vector2(-size.X * 0.36f, -size.Y * 0.36f), Vector3.Zero);
        picture.AddComponent(new Image { sprite = ctx.Sprite(icon), color = dark ? Cyan : Navy, PreserveAspect = true, RaycastTarget = false });
        return button;
    }

    private static GameObject LabelledButton(SceneContext ctx, string name, GameObject panel, string icon, string caption, bool dark, Vector3 position, float size, float captionWidth = 260)
    {
        var button = IconButton(ctx, name, panel, icon, dark, Bottom, Centre, new Vector2(size, size));
        button.rectTransform!.AnchoredPosition3D = position;
        var text = Rect("Caption", button, Bottom, Bottom, Top, new Vector2(captionWidth, 44), new Vector3(0, -18, 0));
        text.AddComponent(Text(caption, 40, dark ? CyanSoft : White, letterSpacing: 3));
        return button;
    }

    private static Label Text(string text, float size, Color32 color, TextAlign align = TextAlign.Center, float letterSpacing = 0)
        => new() { text = text, FontSize = size, color = color, Alignment = align, OutlineColor = Outline, LetterSpacing = letterSpacing };

    private static GameObject Rect(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector3 position)
    {
        var obj = new GameObject(name, isRect: true);
        obj.rectTransform!.Place(anchorMin, anchorMax, pivot, size, position);
        obj.transform.SetParent(parent.transform, false);
        return obj;
    }

    private static GameObject Stretch(string name, GameObject parent) => Rect(name, parent, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector3.Zero);

    private static void PlaceIn(RectTransform rect, FinalPositions places, string name)
    {
        var entry = places.Find(name);
        if (entry != null)
        {
            rect.AnchoredPosition3D = entry.targetPosition;
        }
    }

    private static void PlaceOut(RectTransform rect, FinalPositions places, string name)
    {
        var entry = places.Find(name);
        if (entry != null)
        {
            rect.AnchoredPosition3D = entry.initialPosition;
        }
    }
}
