namespace Nebulon.AssetGen;

public static class FontArt
{
    public static void Write(AssetSink sink)
    {
    }
}
