namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>Fills the top of the screen with asteroid waves while a game runs.</summary>
public sealed class AsteroidsManager : Behaviour
{
    public static AsteroidsManager Instance { get; private set; } = null!;

    public List<ExcludedRegion> restrictedRange = new();

    public ExcludedRegion? excludedRegionInstance;

    public float generateAfterSeconds = 0.75f;

    public Transform parent = null!;

    public Asteroid? asteroid;

    public Image generationPanel = null!;

    public int maxConflictsAllowed = 1000;

    public float minDistanceBetweenAsteroids = 0.15f;

    public float angularVelocityLimit = 6f;

    public int numberOfAsteroidsAtATime;

    public Vector2 position;

    public bool conflict;

    public int conflictsCount;

    public float generationPanelPosY;

    /// <summary>Stops the generator and every pending band removal, then starts again after <paramref name="time"/> seconds.</summary>
    public void Sleep(float time)
    {
    }

    /// <summary>Stops the generator and every pending band removal.</summary>
    public void StopAsteroids()
    {
    }

    internal static void ResetStatics() => Instance = null!;

    protected override void OnCreate()
    {
        Instance = this;
    }
}
