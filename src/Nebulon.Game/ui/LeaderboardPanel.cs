namespace Nebulon.Game;

using System.Globalization;
using System.Numerics;
using Nebulon.Platform;

/// <summary>
/// The leaderboard panel, opened by the scores button beside the info button (it comes and goes with the info
/// button, a little farther, so it leaves the view whole) from the home screen or from the game-over panel: the top
/// ten of the leaderboard server, or the player's own best games when no server is set, and the player's name, typed
/// once here (letters, digits, space, "-", "_" and "."; Backspace rubs out; Enter, Escape or the close button keep
/// it). Closed, it gives back the screen it covered as it was. A game that starts, restarts or ends for the home
/// screen takes it away, so it never stays over play (a quick press can reach the screen beneath before the panel
/// has slid over it). It also keeps the game-over panel's line about the last game up to date. Only texts follow the
/// network; what moves or shows follows the player's input alone, so a replay re-runs the same.
/// </summary>
public sealed class LeaderboardPanel : Behaviour
{
    private const float OutX = 1800f;

    /// <summary>True from the panel's opening until it has left again: the back key is the panel's meanwhile.</summary>
    [ThreadStatic]
    public static bool Showing;

    public LeaderboardLink link = null!;

    /// <summary>The panel, filling the canvas when in, waiting right of the view when out.</summary>
    public RectTransform panel = null!;

    /// <summary>The scores button on the home screen, and the info button it follows.</summary>
    public RectTransform button = null!;

    /// <summary>The scores button over the dim layer, in the same place, active only while the game-over panel is the
    /// screen (the one beneath is dimmed and covered then).</summary>
    public RectTransform? gameOverButton;

    public RectTransform infoButton = null!;

    public FinalPositions places = null!;

    public Label subtitle = null!;

    public Label nameText = null!;

    public Label status = null!;

    /// <summary>Per line of the board: the rank, the name (or date) and the score.</summary>
    public Label[] ranks = [];

    public Label[] names = [];

    public Label[] scores = [];

    /// <summary>The line under the score on the game-over panel.</summary>
    public Label gameStatus = null!;

    private int shownVersion = -1;
    private string typed = string.Empty;
    private bool open;
    private float blink;

    /// <summary>Where the scores button stands for the info button at <paramref name="info"/>: one button and a gap
    /// to its right when the info button is in, wholly out of view (with its caption) when it is out, and in
    /// proportion between.</summary>
    public static Vector3 BesideInfo(Vector3 info, FinalPositions places)
    {
        const float In = 30f + InterfaceKit.HudHeight + 24f;
        const float Out = -(InterfaceKit.HudHeight + 100f);
        var entry = places.Find("infoButton");
        if (entry == null || entry.targetPosition.X == entry.initialPosition.X)
        {
            return new Vector3(In, info.Y, info.Z);
        }

        var t = (info.X - entry.initialPosition.X) / (entry.targetPosition.X - entry.initialPosition.X);
        return new Vector3(Out + ((In - Out) * t), info.Y, info.Z);
    }

    public void Open()
    {
        // From the home screen or the game-over panel only: not over play, a pause or a question.
        if (Showing || !(UIManager.AtHome || UIManager.AtGameOver))
        {
            return;
        }

        Showing = true;
        open = true;
        typed = link.PlayerName;
        link.RequestBoard();
        StopAllRoutines();
        StartRoutine(SlideTo(0f));
    }

    public void Close()
    {
        if (!open)
        {
            return;
        }

        open = false;
        var name = typed.Trim();
        if (name != link.PlayerName)
        {
            link.PlayerName = name;
        }

        StopAllRoutines();
        StartRoutine(SlideTo(OutX));
    }

    protected override void OnActivate()
    {
        GameManager.OnStartGame += link.GameStarted;
        GameManager.OnRestartGame += link.GameStarted;
        GameManager.OnStartGame += Close;
        GameManager.OnRestartGame += Close;
        GameManager.OnHomeEvent += Close;
        PausePanel.OnPauseToHomeEvent += Close;
    }

    protected override void OnDeactivate()
    {
        GameManager.OnStartGame -= link.GameStarted;
        GameManager.OnRestartGame -= link.GameStarted;
        GameManager.OnStartGame -= Close;
        GameManager.OnRestartGame -= Close;
        GameManager.OnHomeEvent -= Close;
        PausePanel.OnPauseToHomeEvent -= Close;
    }

    protected override void OnFrame()
    {
        link.Update();
        button.AnchoredPosition3D = BesideInfo(infoButton.AnchoredPosition3D, places);
        if (gameOverButton != null)
        {
            gameOverButton.AnchoredPosition3D = button.AnchoredPosition3D;
            gameOverButton.gameObject.SetActive(UIManager.AtGameOver);
        }
        if (open)
        {
            Type();
        }

        blink += Time.RealDeltaTime;
        if (link.Version != shownVersion || open)
        {
            Show();
        }
    }

    private void Type()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(13))
        {
            Close();
            return;
        }

        if (input.GetKeyDown(8) && typed.Length > 0)
        {
            typed = typed[..^1];
            blink = 0;
        }

        for (var code = 32; code < 127; code++)
        {
            if (typed.Length < LeaderboardLink.NameLength && input.GetKeyDown(code) && Typeable((char)code))
            {
                typed += char.ToUpperInvariant((char)code);
                blink = 0;
            }
        }
    }

    private static bool Typeable(char c) => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_' or '.';

    private void Show()
    {
        shownVersion = link.Version;
        subtitle.text = link.Online ? "VERIFIED SCORES" : "YOUR BEST GAMES";
        var name = open ? typed : link.PlayerName;
        var cursor = open && (blink % 1f) < 0.5f ? "_" : " ";
        nameText.text = name.Length == 0 && !open ? "NAME: TYPE ONE HERE" : "NAME: " + LeaderboardLink.Shown(name, LeaderboardLink.NameLength) + cursor;
        status.text = link.BoardStatus;
        var board = link.Board;
        for (var i = 0; i < ranks.Length; i++)
        {
            var line = i < board.Count ? board[i] : null;
            ranks[i].text = line == null ? string.Empty : "#" + line.Rank.ToString(CultureInfo.InvariantCulture);
            names[i].text = line == null ? string.Empty : LeaderboardLink.Shown(line.Player, 16);
            scores[i].text = line == null ? string.Empty : line.Score.ToString(CultureInfo.InvariantCulture);
        }

        gameStatus.text = link.GameStatus;
    }

    // The panel slides in game time, as the About screen does; neither the home screen nor game over pauses.
    private IEnumerator<Wait> SlideTo(float x)
    {
        var rate = 1f / UIManager.Instance.animationTime;
        var fraction = 0f;
        var startMin = panel.OffsetMin;
        var startMax = panel.OffsetMax;
        while (fraction < 1f)
        {
            fraction += rate * Time.DeltaTime;
            var t = Math.Clamp(fraction, 0f, 1f);
            panel.OffsetMin = new Vector2(t >= 1f ? x : startMin.X + ((x - startMin.X) * t), startMin.Y);
            panel.OffsetMax = new Vector2(t >= 1f ? x : startMax.X + ((x - startMax.X) * t), startMax.Y);
            yield return Wait.NextFrame;
        }

        if (x != 0f)
        {
            Showing = false;
        }
    }
}
