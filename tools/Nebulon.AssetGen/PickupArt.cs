namespace Nebulon.AssetGen;

public static class PickupArt
{
    public static void Write(AssetSink sink)
    {
    }
}
