namespace Nebulon.AssetGen;

public static class GameOverTheme
{
    public static void Write(AssetSink sink)
    {
    }
}
