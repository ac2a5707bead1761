namespace Nebulon.Game;

using System.Globalization;
using System.Numerics;
using Nebulon.Platform;

/// <summary>Owns every panel of the game: the screen geometry, the HUD, the slides and fades, and the screen changes
/// that follow the session events. A slide moves an element from where it stands to one of its two authored places
/// (out of the screen or in it); nothing waits for a slide. A new slide or fade of an element takes it over from the
/// one still running on it, which ends there, so the last one asked for is the one that lands.</summary>
public sealed class UIManager : Behaviour
{
    private const string HIGH_SCORE_CREATED_MSG = "NEW HIGH SCORE";
    private const string HIGH_SCORE_NOT_CREATED_MSG = "BEAT THE HIGH SCORE!";
    private const float FirstWait = 0.2f;
    private const float SlowSlide = 0.65f;
    private const float BlinkPhase = 0.1f;

    /// <summary>Where the About screen's offsets wait, left of the view.</summary>
    private const float AboutOutX = -1800f;

    private static readonly Color32 LayerShown = new(0, 0, 0, 150);
    private static readonly Color32 LayerHidden = new(255, 255, 255, 0);

    [field: ThreadStatic]
    public static UIManager Instance { get; private set; } = null!;

    [ThreadStatic]
    public static Vector3 screenTopRightCorner;

    [ThreadStatic]
    public static float screenBottom;

    [ThreadStatic]
    public static float generationPanelPosY;

    /// <summary>True while the home screen is up; the back key only asks to leave the program then.</summary>
    [ThreadStatic]
    [ClassDefault(true)]
    public static bool AtHome;

    /// <summary>True while the game-over panel is the screen: from its coming in until a restart, the return home or
    /// the exit question takes its place (and again when that question is cancelled).</summary>
    [ThreadStatic]
    public static bool AtGameOver;

    /// <summary>How long a slide or a fade takes, in seconds.</summary>
    public float animationTime = 0.5f;

    public FinalPositions finalPositions = null!;

    public RectTransform gameTitleRectTransform = null!;

    public RectTransform infoButton = null!;

    public RectTransform instructionRectTransform = null!;

    public RectTransform playPauseButtonRectTransform = null!;

    public RectTransform healthPanelRectTransform = null!;

    public RectTransform scorePanelRectTransform = null!;

    public RectTransform pausePanel = null!;

    public RectTransform exitConfirmPanel = null!;

    public RectTransform gameOverPanelRectTransform = null!;

    public RectTransform shipRectTransform = null!;

    /// <summary>The About screen; it fills its anchors when shown and is moved by its two offsets.</summary>
    public RectTransform aboutUsRectTransform = null!;

    /// <summary>The dim layer behind the pause, confirmation and game-over panels.</summary>
    public GameObject gamePlayLayer = null!;

    public Image gamePlayLayerImage = null!;

    /// <summary>The blinking part of the start instruction.</summary>
    public GameObject instructionToStart = null!;

    public Slider lifeBar = null!;

    /// <summary>The life bar's fill, its usual picture, and the warning picture it shows below a third of the life.</summary>
    public Image? lifeBarFill;

    public Sprite? lifeBarFillSprite;

    public Sprite? lifeBarLowSprite;

    public Label scoreText = null!;

    public Label highScoreText = null!;

    /// <summary>The best score on the home screen, under the start instruction; it follows <see cref="highScoreText"/>.</summary>
    public Label? homeHighScoreText;

    public Label gameOverScoreText = null!;

    public Label gameOverMessageText = null!;

    /// <summary>Inactive until the first game over; activated at every game over and never hidden again.</summary>
    public GameObject gameOverScreen = null!;

    /// <summary>A marker at the height where power-ups appear; only its world y is read.</summary>
    public Image generationPanel = null!;

    private bool gameOverPending;

    // The slide or fade that owns each element: its number, counted per element; an older one ends at its next step.
    private readonly Dictionary<object, int> movers = new(ReferenceEqualityComparer.Instance);

    public void updateLifeBar() => ShowLife(Ship.Instance.life);

    public void IncreaseLifeBar(int step) => ShowLife(lifeBar.Value + step);

    public void DecreaseLifeBar(int step) => ShowLife(lifeBar.Value - step);

    public void ResetLifeBar() => ShowLife(Ship.Instance.initialLife);

    public void updateScoreText() => scoreText.text = ScoreManager.Instance.score.ToString(CultureInfo.InvariantCulture);

    public void updateHighScoreText()
    {
        highScoreText.text = ScoreManager.Instance.highScore.ToString(CultureInfo.InvariantCulture);
        if (homeHighScoreText != null)
        {
            homeHighScoreText.text = "BEST " + highScoreText.text;
        }
    }

    public void ResetScoreText() => scoreText.text = "0";

    /// <summary>Resets the HUD and lets the play/pause button take taps again.</summary>
    public void OnRestart()
    {
        ResetLifeBar();
        ResetScoreText();
        SetPlayPauseReacting(true);
    }

    /// <summary>The game has started: the home screen leaves and the HUD comes in.</summary>
    public void gameStartAnimations()
    {
        AtHome = false;
        StartRoutine(infoButtonOut());
        StartRoutine(gameTitleOut());
        StartRoutine(healthPanelIn());
        StartRoutine(scorePanelIn());
        StartRoutine(instructionOut());
        StartRoutine(playPauseButtonIn());
    }

    /// <summary>The ship is lost: the game-over panel follows half a second of game time later.</summary>
    public void WaitAndGameOver()
    {
        gameOverPending = true;
        CallLater(nameof(OnGameOver), 0.5f);
    }

    public void OnGameOver()
    {
        // A quit to home during that half second (paused while the ship was lost) calls the panel off.
        if (!gameOverPending)
        {
            return;
        }

        gameOverPending = false;
        AtGameOver = true;
        StartRoutine(infoButtonIn());
        gamePlayLayer.SetActive(true);
        gameOverScreen.SetActive(true);
        gameOverScoreText.text = scoreText.text;
        gameOverMessageText.text = ScoreManager.Instance.highScoreInCurrentPlay ? HIGH_SCORE_CREATED_MSG : HIGH_SCORE_NOT_CREATED_MSG;
        StartRoutine(fadeInGamPlayLayer());
        StartRoutine(gameOverPanelIn());
        StartRoutine(playPauseButtonOut());
        StartRoutine(healthPanelOut());
        SetPlayPauseReacting(false);
    }

    /// <summary>From the game-over panel straight into a new game.</summary>
    public void GameOverToRestart()
    {
        AtGameOver = false;
        StartRoutine(gameOverPanelOut());
        StartRoutine(fadeOutGamPlayLayer());
        StartRoutine(shipIn());
        StartRoutine(playPauseButtonIn());
        StartRoutine(infoButtonOut());
        StartRoutine(healthPanelIn());
        OnRestart();
    }

    /// <summary>Back to the home screen, from the game-over panel or from a quit.</summary>
    public void GameOverToHome()
    {
        AtGameOver = false;
        StartRoutine(gameOverPanelOut());
        StartRoutine(fadeOutGamPlayLayer());
        StartRoutine(INAnimation(gameTitleRectTransform, "GameTitle"));
        StartRoutine(instructionBlink());
        StartRoutine(instructionIn());
        StartRoutine(scorePanelOut());
        StartRoutine(playPauseButtonOut());
        StartRoutine(shipIn());
        OnRestart();
        AtHome = true;
    }

    /// <summary>Puts the ship at its out position at once.</summary>
    public void SetShipToInitial()
    {
        var entry = finalPositions.Find("Ship");
        if (entry != null)
        {
            shipRectTransform.AnchoredPosition3D = entry.initialPosition;
        }
    }

    /// <summary>A quit confirmed from the pause panel: the HUD leaves and the home screen comes back.</summary>
    public void QuitToHome()
    {
        // A ship lost just before the pause is back for the next game, as after a return home; the panel that
        // was to follow its loss is called off.
        gameOverPending = false;
        shipRectTransform.gameObject.SetActive(true);
        SetShipToInitial();
        StartRoutine(infoButtonIn());
        StartRoutine(healthPanelOut());
        StartRoutine(scorePanelOut());
        GameOverToHome();
    }

    public void Pause()
    {
        gamePlayLayer.SetActive(true);
        StartRoutine(fadeInGamPlayLayer());
        StartRoutine(INAnimationRealTime(pausePanel, "PausePanel"));
    }

    public void Play()
    {
        StartRoutine(pausePanelOut());
        StartRoutine(exitConfirmPanelOut());
        StartRoutine(fadeOutGamPlayLayer());
    }

    public void PauseToQuit()
    {
        StartRoutine(pausePanelOut());
        ExitConfirmIn();
        ExitConfirmPanel.previousToExit = "pause";
        ExitConfirmPanel.confirmationMessage.text = ExitConfirmPanel.QuitQuestion;
    }

    public void ExitConfirmIn() => StartRoutine(INAnimationRealTime(exitConfirmPanel, "ExitConfirmPanel"));

    public void ExitConfirmOut() => StartRoutine(exitConfirmPanelOut());

    public void GameOverIn()
    {
        AtGameOver = true;
        StartRoutine(gameOverPanelIn());
    }

    public void GameOverOut()
    {
        AtGameOver = false;
        StartRoutine(gameOverPanelOut());
    }

    public void LayerIn()
    {
        gamePlayLayer.SetActive(true);
        StartRoutine(fadeInGamPlayLayer());
    }

    public void LayerOut() => StartRoutine(fadeOutGamPlayLayer());

    /// <summary>The info button: the About screen slides in from the left.</summary>
    public void AboutUsIn() => StartRoutine(aboutUsIn());

    public void AboutUsOut() => StartRoutine(aboutUsOut());

    protected override void OnCreate()
    {
        Instance = this;
        var camera = Engine.Camera;
        screenTopRightCorner = camera.ScreenToWorldPoint(new Vector3(camera.PixelWidth, camera.PixelHeight, 0));
        generationPanelPosY = generationPanel.rect.Position.Y;
        screenBottom = -camera.ScreenToWorldPoint(new Vector3(camera.ScreenWidth, camera.ScreenHeight, 0)).Y;
    }

    protected override void OnFirstFrame()
    {
        StartRoutine(infoButtonIn());
        updateLifeBar();
        updateScoreText();
        updateHighScoreText();
        StartRoutine(instructionBlink());
    }

    protected override void OnActivate()
    {
        GameManager.OnStartGame += gameStartAnimations;
        Ship.OnGameOverEvent += WaitAndGameOver;
        GameManager.OnRestartGame += GameOverToRestart;
        GameManager.OnHomeEvent += GameOverToHome;
        PausePanel.OnPauseToHomeEvent += QuitToHome;
    }

    protected override void OnDeactivate()
    {
        GameManager.OnStartGame -= gameStartAnimations;
        Ship.OnGameOverEvent -= WaitAndGameOver;
        GameManager.OnRestartGame -= GameOverToRestart;
        GameManager.OnHomeEvent -= GameOverToHome;
        PausePanel.OnPauseToHomeEvent -= QuitToHome;
    }

    protected override void OnFrame()
    {
        // The back key asks to leave the program, but only from the home screen (or the About screen over it); over
        // the leaderboard panel it closes the panel.
        if (Engine.Input.GetKeyDown(KeyCode.Escape) && AtHome && !LeaderboardPanel.Showing)
        {
            ExitConfirmPanel.previousToExit = "home";
            LayerIn();
            ExitConfirmIn();
        }
    }

    // Start + (end - start) * t, landing exactly on the end once t reaches 1.
    // Below a third of the life the bar turns from green to red, so the player sees the end coming.
    private void ShowLife(float value)
    {
        lifeBar.Value = value;
        if (lifeBarFill != null)
        {
            lifeBarFill.sprite = lifeBar.NormalizedValue < 1f / 3f ? lifeBarLowSprite : lifeBarFillSprite;
        }
    }

    // Makes the caller the element's one mover and returns its number.
    private int TakeOver(object element)
    {
        var claim = movers.GetValueOrDefault(element) + 1;
        movers[element] = claim;
        return claim;
    }

    private bool StillMoves(object element, int claim) => movers.GetValueOrDefault(element) == claim;

    private void SetPlayPauseReacting(bool reacting)
    {
        var button = playPauseButtonRectTransform.gameObject.GetComponent<Button>();
        if (button != null)
        {
            button.interactable = reacting;
        }
    }

    // One slide of an element to the in (target) or out (initial) place of the entry `name`. Game slides step by the
    // frame's game time, so they stand still while paused; real slides step by the physics interval every frame, so
    // they take the same number of frames whatever the frame rate or the time scale.
    private IEnumerator<Wait> Slide(RectTransform panel, string name, bool toTarget, bool realTime, float rateFactor, bool firstWait, Action? atEnd = null)
    {
        var claim = TakeOver(panel);
        if (firstWait)
        {
            yield return Wait.GameSeconds(FirstWait);
            if (!StillMoves(panel, claim))
            {
                yield break;
            }
        }

        var entry = finalPositions.Find(name);
        if (entry == null)
        {
            yield break;
        }

        var start = panel.AnchoredPosition3D;
        var end = toTarget ? entry.targetPosition : entry.initialPosition;
        var time = realTime ? TweenTime.RealFrames : TweenTime.Game;
        foreach (var wait in Tween.Run(Time, rateFactor / animationTime, time, t => panel.AnchoredPosition3D = Tween.Lerp(start, end, t), () => StillMoves(panel, claim), atEnd))
        {
            yield return wait;
        }
    }

    private IEnumerator<Wait> INAnimation(RectTransform panel, string name) => Slide(panel, name, true, false, 1f, true);

    private IEnumerator<Wait> INAnimationRealTime(RectTransform panel, string name) => Slide(panel, name, true, true, 1f, false);

    private IEnumerator<Wait> gameTitleOut() => Slide(gameTitleRectTransform, "GameTitle", false, false, 1f, false);

    private IEnumerator<Wait> infoButtonIn() => Slide(infoButton, "infoButton", true, false, 1f, true);

    private IEnumerator<Wait> infoButtonOut() => Slide(infoButton, "infoButton", false, false, 1f, false);

    private IEnumerator<Wait> instructionIn() => Slide(instructionRectTransform, "GameStartInstruction", true, false, 1f, false);

    private IEnumerator<Wait> instructionOut() => Slide(instructionRectTransform, "GameStartInstruction", false, false, 1f, false);

    private IEnumerator<Wait> playPauseButtonIn() => Slide(playPauseButtonRectTransform, "PlayPauseButton", true, false, 1f, true);

    private IEnumerator<Wait> playPauseButtonOut() => Slide(playPauseButtonRectTransform, "PlayPauseButton", false, false, 1f, false);

    private IEnumerator<Wait> healthPanelIn() => Slide(healthPanelRectTransform, "HealthPanel", true, false, 1f, false);

    private IEnumerator<Wait> healthPanelOut() => Slide(healthPanelRectTransform, "HealthPanel", false, false, 1f, false);

    private IEnumerator<Wait> scorePanelIn() => Slide(scorePanelRectTransform, "ScorePanel", true, false, 1f, false);

    private IEnumerator<Wait> scorePanelOut() => Slide(scorePanelRectTransform, "ScorePanel", false, false, 1f, false);

    // The game-over panel comes in slower than anything else, so the loss sinks in.
    private IEnumerator<Wait> gameOverPanelIn() => Slide(gameOverPanelRectTransform, "GameOverPanel", true, false, SlowSlide, false);

    private IEnumerator<Wait> gameOverPanelOut() => Slide(gameOverPanelRectTransform, "GameOverPanel", false, false, 1f, false);

    private IEnumerator<Wait> shipIn() => Slide(shipRectTransform, "Ship", true, false, 1f, false);

    private IEnumerator<Wait> pausePanelOut() => Slide(pausePanel, "PausePanel", false, true, 1f, false);

    // Closing the confirmation puts the question back to leaving the program, whatever it asked this time.
    private IEnumerator<Wait> exitConfirmPanelOut()
        => Slide(exitConfirmPanel, "ExitConfirmPanel", false, true, 1f, false, static () => ExitConfirmPanel.confirmationMessage.text = ExitConfirmPanel.ExitQuestion);

    // The dim layer darkens on the physics interval with real waits, so it also comes while the game is paused.
    private IEnumerator<Wait> fadeInGamPlayLayer() => FadeLayer(LayerShown, SlowSlide, TweenTime.RealFrames);

    // The dim layer clears in game time towards transparent white, then hides.
    private IEnumerator<Wait> fadeOutGamPlayLayer() => FadeLayer(LayerHidden, 1f, TweenTime.Game, () => gamePlayLayer.SetActive(false));

    private IEnumerator<Wait> aboutUsIn() => SlideAbout(inView: true);

    private IEnumerator<Wait> aboutUsOut() => SlideAbout(inView: false);

    // Premultiplied (Color32.Lerp): the layer's clear white start adds no white, so the field darkens without a
    // grey wash.
    private IEnumerator<Wait> FadeLayer(Color32 end, float rateFactor, TweenTime time, Action? atEnd = null)
    {
        var claim = TakeOver(gamePlayLayerImage);
        var start = gamePlayLayerImage.color;
        foreach (var wait in Tween.Run(Time, rateFactor / animationTime, time, t => gamePlayLayerImage.color = Color32.Lerp(start, end, t), () => StillMoves(gamePlayLayerImage, claim), atEnd))
        {
            yield return wait;
        }
    }

    // The About screen moves by its two offsets: in, both go to 0 and it fills the canvas; out, it leaves to the
    // left: only their x go back to the waiting place, the vertical ones stay as they are.
    private IEnumerator<Wait> SlideAbout(bool inView)
    {
        var rect = aboutUsRectTransform;
        var claim = TakeOver(rect);
        var startMin = rect.OffsetMin;
        var startMax = rect.OffsetMax;
        void Apply(float t)
        {
            if (inView)
            {
                rect.OffsetMin = Tween.Lerp(startMin, Vector2.Zero, t);
                rect.OffsetMax = Tween.Lerp(startMax, Vector2.Zero, t);
            }
            else
            {
                rect.OffsetMin = rect.OffsetMin with { X = Tween.Lerp(startMin.X, AboutOutX, t) };
                rect.OffsetMax = rect.OffsetMax with { X = Tween.Lerp(startMax.X, AboutOutX, t) };
            }
        }

        foreach (var wait in Tween.Run(Time, 1f / animationTime, TweenTime.Game, Apply, () => StillMoves(rect, claim)))
        {
            yield return wait;
        }
    }

    // Shown 0.1 s, hidden 0.1 s, until a game starts; the test comes after a shown phase, so it ends shown.
    private IEnumerator<Wait> instructionBlink()
    {
        do
        {
            instructionToStart.SetActive(false);
            yield return Wait.GameSeconds(BlinkPhase);
            instructionToStart.SetActive(true);
            yield return Wait.GameSeconds(BlinkPhase);
        }
        while (!GameManager.gameStarted);
    }
}
