namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The player's ship as a body: life, hits, the damage blink, pickups and the end of the game.</summary>
public sealed class Ship : Behaviour
{
    public static Ship Instance { get; private set; } = null!;

    /// <summary>Whether an asteroid contact costs life.</summary>
    public static bool damageActive = true;

    public static event Action? OnGameOverEvent;

    public int life;

    public int initialLife = 100;

    public int lifeDecrement = 10;

    public GameObject shipImage = null!;

    public GameObject explosion = null!;

    public Transform shield = null!;

    public int shieldCount;

    internal static void ResetStatics()
    {
        Instance = null!;
        damageActive = true;
        OnGameOverEvent = null;
    }

    internal static void RaiseGameOver() => OnGameOverEvent?.Invoke();

    protected override void OnCreate()
    {
        Instance = this;
    }
}
