namespace Nebulon.AssetGen;

public static class TitleArt
{
    public static void Write(AssetSink sink)
    {
    }
}
