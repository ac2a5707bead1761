namespace Nebulon.Window.Tests;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

/// <summary>Where objects of the main scene are on screen, found by running the same game headless for the same
/// seed and frames, in screenshot pixels (540 x 960, origin at the top-left).</summary>
public static class ScreenPoint
{
    public static Vector2 Of(string objectName, ulong seed, int frames)
    {
        var engine = new Engine(seed, new MemorySettingsStore(), new MemoryLog(), new HeadlessBackend());
        try
        {
            GameSetup.Register(engine, AssetCatalog.Default());
            engine.Scenes.LoadScene(MainScene.Name);
            engine.Run(frames);
            var obj = engine.ActiveScene!.Find(objectName) ?? throw new InvalidOperationException($"no '{objectName}' in the main scene");
            var s = engine.Camera.WorldToScreenPoint(obj.transform.Position);
            return new Vector2(
                s.X * InputScript.ViewWidth / engine.Camera.PixelWidth,
                InputScript.ViewHeight - (s.Y * InputScript.ViewHeight / engine.Camera.PixelHeight));
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
