namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>Owns every panel of the game: the screen geometry, the HUD, the slides and the screen changes.</summary>
public sealed class UIManager : Behaviour
{
    public static UIManager Instance { get; private set; } = null!;

    public static Vector3 screenTopRightCorner;

    public static float screenBottom;

    public static float generationPanelPosY;

    public static bool AtHome = true;

    public float animationTime = 0.5f;

    public Slider lifeBar = null!;

    public Label scoreText = null!;

    public Label highScoreText = null!;

    public Image generationPanel = null!;

    public RectTransform shipRectTransform = null!;

    public FinalPositions finalPositions = null!;

    public void updateLifeBar() => lifeBar.Value = Ship.Instance.life;

    public void IncreaseLifeBar(int step) => lifeBar.Value += step;

    public void DecreaseLifeBar(int step) => lifeBar.Value -= step;

    public void ResetLifeBar() => lifeBar.Value = Ship.Instance.initialLife;

    public void updateScoreText() => scoreText.text = ScoreManager.Instance.score.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void updateHighScoreText() => highScoreText.text = ScoreManager.Instance.highScore.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void ResetScoreText() => scoreText.text = "0";

    /// <summary>Puts the ship at its out position at once.</summary>
    public void SetShipToInitial()
    {
        var entry = finalPositions.Find("Ship");
        if (entry != null)
        {
            shipRectTransform.AnchoredPosition3D = entry.initialPosition;
        }
    }

    internal static void ResetStatics()
    {
        Instance = null!;
        screenTopRightCorner = default;
        screenBottom = 0;
        generationPanelPosY = 0;
        AtHome = true;
    }

    protected override void OnCreate()
    {
        Instance = this;
        var camera = Engine.Camera;
        screenTopRightCorner = camera.ScreenToWorldPoint(new Vector3(camera.PixelWidth, camera.PixelHeight, 0));
        generationPanelPosY = generationPanel.rect.Position.Y;
        screenBottom = -camera.ScreenToWorldPoint(new Vector3(camera.ScreenWidth, camera.ScreenHeight, 0)).Y;
    }
}
