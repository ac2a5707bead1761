namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>Makes the shield, bomb and bullet power-ups.</summary>
public sealed class PowerUpManager : Behaviour
{
    public static PowerUpManager Instance { get; private set; } = null!;

    /// <summary>False while the ship's bullet count is at its limit: no bullet power-ups are made then.</summary>
    public static bool generateBulletPower = true;

    internal static void ResetStatics()
    {
        Instance = null!;
        generateBulletPower = true;
    }

    protected override void OnCreate()
    {
        Instance = this;
    }
}
