namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The music: the audio manager and its source.</summary>
public static class AudioObjects
{
    public static GameObject Build(SceneContext ctx)
    {
        _ = ctx;
        return new GameObject("Audio");
    }
}
