namespace Nebulon.AssetGen;

public static class PlayTheme
{
    public static void Write(AssetSink sink)
    {
    }
}
