namespace Nebulon.AssetGen;

public static class SoundEffects
{
    public static void Write(AssetSink sink)
    {
    }
}
