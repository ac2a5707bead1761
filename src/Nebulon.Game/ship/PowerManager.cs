namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The number of bullets per volley and the fire speed, raised for a while by bullet power-ups.</summary>
public sealed class PowerManager : Behaviour
{
    public static PowerManager Instance { get; private set; } = null!;

    public float fireSpeed = 1.0f;

    public int bulletCount = 3;

    public int limit = 10;

    public int fireSpeedLimit = 2;

    public void BulletPowerCollect()
    {
    }

    internal static void ResetStatics() => Instance = null!;

    protected override void OnFirstFrame()
    {
        Instance = this;
    }
}
