namespace Nebulon.AssetGen;

public static class BackdropArt
{
    public static void Write(AssetSink sink)
    {
    }
}
