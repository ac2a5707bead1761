namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The music: the audio manager and its source. The source holds the play music from the start but waits
/// for the pause panel to apply the stored music switch on the first frame.</summary>
public static class AudioObjects
{
    public static GameObject Build(SceneContext ctx)
    {
        var audio = new GameObject("AudioManager");
        var gamePlay = ctx.Clip("music_play", streamed: true);
        audio.AddComponent(new AudioSource { clip = gamePlay, loop = true, playOnCreate = false });
        audio.AddComponent(new AudioManager { gamePlay = gamePlay, gameOver = ctx.Clip("music_gameover", streamed: true) });
        return audio;
    }
}
