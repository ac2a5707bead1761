namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>Replaces its scene with "MainScene" a tenth of a second after its first frame, so the loading screen is
/// drawn before the main scene's load takes the frame.</summary>
public sealed class LoadingScene : Behaviour
{
    protected override void OnFirstFrame()
    {
        StartRoutine(LoadMainScene());
    }

    private IEnumerator<Wait> LoadMainScene()
    {
        yield return Wait.GameSeconds(0.1f);
        Engine.Scenes.LoadScene(MainScene.Name);
    }
}
