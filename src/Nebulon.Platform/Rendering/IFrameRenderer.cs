namespace Nebulon.Platform;

/// <summary>Draws a finished frame of the scene. The headless engine has none.</summary>
public interface IFrameRenderer
{
    void Render(Scene scene);
}
