namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>
/// The two watch buttons of the home screen, top right: the best game and the last one. They show only on the home
/// screen, when the program keeps replays and one has been kept. Hidden, they are see-through and let presses
/// through, but stay active where they are, so a game plays (and replays) the same with or without them.
/// </summary>
public sealed class ReplayButtons : Behaviour
{
    public Button best = null!;

    public Button last = null!;

    private readonly List<(Graphic Graphic, Color32 Color, bool Target)> looks = new();
    private ReplayShelf? shelf;
    private bool? shown;

    public void WatchBest() => shelf?.Request(ReplayPick.Best);

    public void WatchLast() => shelf?.Request(ReplayPick.Last);

    protected override void OnCreate()
    {
        var graphics = new List<Graphic>();
        gameObject.GetComponentsInChildren(graphics);
        foreach (var g in graphics)
        {
            looks.Add((g, g.color, g.RaycastTarget));
        }

        Show(false);
    }

    protected override void OnFirstFrame()
    {
        shelf = Engine.GetService<ReplayShelf>();
    }

    protected override void OnFrame()
    {
        Show(shelf is { HasGames: true } && UIManager.AtHome && !GameManager.gameStarted);
    }

    private void Show(bool show)
    {
        if (shown == show)
        {
            return;
        }

        shown = show;
        foreach (var (g, color, target) in looks)
        {
            g.color = show ? color : color with { a = 0 };
            g.RaycastTarget = show && target;
        }

        best.interactable = show;
        last.interactable = show;
    }
}
