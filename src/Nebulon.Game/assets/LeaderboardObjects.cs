namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;
using static Nebulon.Game.InterfaceKit;

/// <summary>The leaderboard's pieces of the interface: the scores button on the home screen, beside the info button
/// (built with the home screen, so the About screen and the dim layer cover it), its twin on the game-over screen
/// (over the dim layer, in the same place, shown only while the game-over panel is the screen), the line under the
/// score on the game-over panel, and the panel with the name and the top ten (waiting right of the view, built over
/// the About screen and the game-over screen, so it covers whichever it was opened from).</summary>
public static class LeaderboardObjects
{
    private const int Lines = LeaderboardLink.BoardSize;

    public static LeaderboardPanel BuildButton(SceneContext ctx, GameObject canvas, UIManager ui)
    {
        var behaviour = new LeaderboardPanel { link = ctx.Leaderboard, infoButton = ui.infoButton, places = ui.finalPositions };
        behaviour.button = ScoresButton(ctx, "LeaderboardButton", canvas, ui, behaviour);
        return behaviour;
    }

    /// <summary>The game-over panel's line about the last game, and the scores button that takes presses over the
    /// dim layer at game over. The game-over screen covers the whole canvas, so the button's place there is the
    /// same as on the home screen.</summary>
    public static void BuildGameOver(SceneContext ctx, UIManager ui, LeaderboardPanel behaviour)
    {
        var line = Rect("LeaderboardText", ui.gameOverPanelRectTransform.gameObject, Top, Top, Centre, new Vector2(860, 50), new Vector3(0, -640, 0));
        behaviour.gameStatus = line.AddComponent(Text(string.Empty, 40, CyanSoft, letterSpacing: 2));
        behaviour.gameOverButton = ScoresButton(ctx, "GameOverLeaderboardButton", ui.gameOverScreen, ui, behaviour);
        behaviour.gameOverButton.gameObject.SetActive(false);
    }

    private static RectTransform ScoresButton(SceneContext ctx, string name, GameObject parent, UIManager ui, LeaderboardPanel behaviour)
    {
        var button = IconButton(ctx, name, parent, "icon_web", dark: true, TopLeft, TopLeft, new Vector2(HudHeight, HudHeight));
        var caption = Rect("Caption", button, Bottom, Bottom, Top, new Vector2(HudHeight + 60, 40), new Vector3(0, -8, 0));
        caption.AddComponent(Text("SCORES", 34, CyanSoft, letterSpacing: 3));
        button.GetComponent<Button>()!.onClick = behaviour.Open;
        var rect = button.rectTransform!;
        rect.AnchoredPosition3D = LeaderboardPanel.BesideInfo(ui.infoButton.AnchoredPosition3D, ui.finalPositions);
        return rect;
    }

    public static void BuildPanel(SceneContext ctx, GameObject canvas, LeaderboardPanel behaviour)
    {
        // Fills the canvas when both offsets are 0; it waits 1800 units right of the view. Its backing takes every
        // tap (and the grab key's press on the ship), so the home screen or the game-over panel beneath stays still
        // while it shows.
        var screen = Stretch("Leaderboard", canvas);
        var rect = screen.rectTransform!;
        rect.OffsetMin = new Vector2(1800, 0);
        rect.OffsetMax = new Vector2(1800, 0);
        screen.AddComponent(new Image { sprite = ctx.Sprite("white"), color = new Color32(4, 8, 26, 235), RaycastTarget = true });
        var card = Rect("Card", screen, Centre, Centre, Centre, new Vector2(940, 1500), Vector3.Zero);
        card.AddComponent(new Image { sprite = Panel(ctx), RaycastTarget = false });

        var heading = Rect("Heading", card, Top, Top, Top, new Vector2(860, 110), new Vector3(0, -70, 0));
        heading.AddComponent(Text("LEADERBOARD", 92, Magenta, letterSpacing: 4));
        var subtitle = Rect("Subtitle", card, Top, Top, Top, new Vector2(860, 50), new Vector3(0, -190, 0));
        behaviour.subtitle = subtitle.AddComponent(Text("YOUR BEST GAMES", 44, Cyan, letterSpacing: 6));
        var name = Rect("PlayerName", card, Top, Top, Top, new Vector2(860, 64), new Vector3(0, -280, 0));
        behaviour.nameText = name.AddComponent(Text("NAME:", 54, White, letterSpacing: 2));
        var hint = Rect("NameHint", card, Top, Top, Top, new Vector2(860, 40), new Vector3(0, -356, 0));
        hint.AddComponent(Text("TYPE YOUR NAME; ENTER KEEPS IT", 34, CyanSoft, letterSpacing: 2));

        behaviour.ranks = new Label[Lines];
        behaviour.names = new Label[Lines];
        behaviour.scores = new Label[Lines];
        for (var i = 0; i < Lines; i++)
        {
            var row = Rect($"Line{i + 1}", card, Top, Top, Top, new Vector2(820, 70), new Vector3(0, -450 - (i * 84), 0));
            var rank = Rect("Rank", row, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(130, 70), Vector3.Zero);
            behaviour.ranks[i] = rank.AddComponent(Text(string.Empty, 48, Orange, TextAlign.Left));
            var who = Rect("Name", row, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(480, 70), new Vector3(130, 0, 0));
            behaviour.names[i] = who.AddComponent(Text(string.Empty, 48, White, TextAlign.Left, letterSpacing: 1));
            var score = Rect("Score", row, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(210, 70), Vector3.Zero);
            behaviour.scores[i] = score.AddComponent(Text(string.Empty, 48, Cyan, TextAlign.Right));
        }

        var status = Rect("BoardStatus", card, Top, Top, Top, new Vector2(860, 50), new Vector3(0, -470, 0));
        behaviour.status = status.AddComponent(Text(string.Empty, 40, CyanSoft, letterSpacing: 2));

        var close = IconButton(ctx, "CloseButton", card, "icon_close", dark: true, TopRight, Centre, new Vector2(120, 120));
        close.rectTransform!.AnchoredPosition3D = new Vector3(-100, -100, 0);
        close.GetComponent<Button>()!.onClick = behaviour.Close;
        behaviour.panel = rect;
        screen.AddComponent(behaviour);
    }
}
