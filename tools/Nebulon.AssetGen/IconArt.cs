namespace Nebulon.AssetGen;

public static class IconArt
{
    public static void Write(AssetSink sink)
    {
    }
}
