namespace Nebulon.AssetGen;

public static class EnemyArt
{
    public static void Write(AssetSink sink)
    {
    }
}
